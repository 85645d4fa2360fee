/*
 * Hands the shared arguments to the base kit and keeps the map, controller and screen under their
 * city types, so level builders can call changeSkybox or SetNight without casting.
 */
using CityHaul.Engine;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Worlds.City;

namespace CityHaul.Game.Gameplay.City.Levels;

/// <summary>The level kit with the city's map and controllers.</summary>
public sealed class CityLevelKit : LevelKit
{
    public CityLevelKit(Runtime runtime, CityMap map, GameManager gm, UiManager ui, int index, GameObject activity)
        : base(runtime, gm, ui, index, activity)
    {
        Map = map;
        Gm = gm;
        Ui = ui;
    }

    public CityMap Map { get; }
    public GameManager Gm { get; }
    public UiManager Ui { get; }
}
