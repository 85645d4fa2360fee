namespace CityHaul.Game.Menu;

/// <summary>Which screen owns the menu's back button (a record only; nothing reads it to decide).</summary>
public enum CurrentMode
{
    MainMenu = 0,
    ModeSelection = 1,
    LevelSelection = 2,
    VehicleSelection = 3,
    OilTankerSelection = 4,
}
