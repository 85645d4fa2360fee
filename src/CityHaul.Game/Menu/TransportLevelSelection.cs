namespace CityHaul.Game.Menu;

/// <summary>A button of the off-road level list.</summary>
public sealed class TransportLevelSelection : LevelButtonBase { }
