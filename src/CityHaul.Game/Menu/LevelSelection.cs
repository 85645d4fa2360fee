namespace CityHaul.Game.Menu;

/// <summary>A button of the city level list.</summary>
public sealed class LevelSelection : LevelButtonBase { }
