namespace CityHaul.Game.Menu.Settings;

/// <summary>The settings screen's pages, in tab order.</summary>
public enum SettingsPage
{
    Audio,
    Graphics,
    Display,
    Controls,
    Keys,
    Help,
}
