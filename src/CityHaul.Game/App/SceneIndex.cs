namespace CityHaul.Game.App;

/// <summary>The game's scenes by build index.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int Menu = 1;
    public const int City = 2;
    public const int OffRoad = 3;
}
