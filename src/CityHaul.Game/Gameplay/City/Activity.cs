using System.Globalization;
using CityHaul.Engine;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.City;

/// <summary>A level's activity object: when it starts, the level's content runs and the level start is reported.</summary>
public sealed class Activity : Component
{
    public SceneEvent OnStartEvent = new();

    protected override void Start()
    {
        var prefs = PrefManager.instance!;
        // Read before the scene event runs: the event may change the selection.
        int cityLevel = prefs.Select_LevelPref + 1;
        int offRoadLevel = prefs.offRoad_selectedLevel + 1;
        OnStartEvent.Invoke();
        // The live scene's mode, not the stored one: a run started straight into a scene reports that scene's tags.
        int mode = LiveLevel.Of(Runtime).Mode;
        if (mode == PrefKeys.ModeCity) FireManager.inst?.LevelStart(LevelTag.City(cityLevel));
        else if (mode == PrefKeys.ModeOffRoad) FireManager.inst?.LevelStart(LevelTag.OffRoad(offRoadLevel));
    }
}

/// <summary>The level tags sent to analytics.</summary>
public static class LevelTag
{
    public static string City(int levelNumber) => "city_level_" + levelNumber.ToString(CultureInfo.InvariantCulture);
    public static string OffRoad(int levelNumber) => "offroad_level_" + levelNumber.ToString(CultureInfo.InvariantCulture);
}
