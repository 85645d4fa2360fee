/*
 * Implements city levels one to five, all with the same body: the Activity component is taken from
 * the kit's object and passed to HandOver, and the returned plan pairs the kit's index with the
 * objective "Free drive".
 */
namespace CityHaul.Game.Scenes.Levels;

public static partial class CityLevels
{
    private static partial LevelPlan Level1(LevelKit kit)
    {
        // The component must already be on the kit's object: the ! only silences the compiler, so
        // a missing one would go on to HandOver as null.
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level2(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level3(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level4(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level5(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        // Index is copied from the kit, so the kit passed in, not the method's name, decides which
        // level the plan reports.
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

}
