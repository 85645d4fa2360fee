namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>How many off-road levels there are: the one figure the menu's off-road list is sized from.</summary>
public static class OffRoadLevels
{
    public const int Count = 10;
}
