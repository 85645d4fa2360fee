namespace CityHaul.Engine.Platform;

/// <summary>How the game's window sits on the desktop.</summary>
public enum WindowMode
{
    Windowed,
    Fullscreen,

    /// <summary>A window without decorations that covers the whole monitor.</summary>
    Borderless,
}
