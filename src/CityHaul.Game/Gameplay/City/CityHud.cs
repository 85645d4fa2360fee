using CityHaul.Engine;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.City;

/// <summary>The city's screen, wired to the scene's <see cref="UiManager"/>.</summary>
public static class CityHud
{
    public static UiManager Build(Runtime rt, GameManager gm) => LevelHud.Build<UiManager>(rt, "CityHud", gm.vpk.Canvas, gm.miniMap);
}
