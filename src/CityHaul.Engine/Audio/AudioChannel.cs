namespace CityHaul.Engine.Audio;

/// <summary>Which of the player's two volumes a source is heard through.</summary>
public enum AudioChannel
{
    /// <summary>Everything but music: vehicles, level sounds, clicks, stingers.</summary>
    Effects,

    Music,
}
