using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.City.Levels;

/// <summary>The ten city levels: each wires its activity object's start event and declares its plan.</summary>
public static partial class CityLevels
{
    public static LevelPlan Build(CityLevelKit kit) => kit.Index switch
    {
        0 => Level1(kit),
        1 => Level2(kit),
        2 => Level3(kit),
        3 => Level4(kit),
        4 => Level5(kit),
        5 => Level6(kit),
        6 => Level7(kit),
        7 => Level8(kit),
        8 => Level9(kit),
        9 => Level10(kit),
        _ => throw new ArgumentOutOfRangeException(nameof(kit), "No such city level."),
    };

    private static partial LevelPlan Level1(CityLevelKit kit);
    private static partial LevelPlan Level2(CityLevelKit kit);
    private static partial LevelPlan Level3(CityLevelKit kit);
    private static partial LevelPlan Level4(CityLevelKit kit);
    private static partial LevelPlan Level5(CityLevelKit kit);
    private static partial LevelPlan Level6(CityLevelKit kit);
    private static partial LevelPlan Level7(CityLevelKit kit);
    private static partial LevelPlan Level8(CityLevelKit kit);
    private static partial LevelPlan Level9(CityLevelKit kit);
    private static partial LevelPlan Level10(CityLevelKit kit);

    /// <summary>Hands the selected vehicle to the player (the fire truck on its level is already in play).</summary>
    public static void HandOver(CityLevelKit kit, Activity activity)
    {
        var gm = kit.Gm;
        if (kit.Index != GameManager.FireTruckLevel) activity.OnStartEvent.Bind(() => gm.ToggleControlableVehicle(true));
        activity.OnStartEvent.Bind(() => gm.ToggleCompleteVpk(true));
    }
}
