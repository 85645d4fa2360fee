/*
 * Implements city levels six to ten in the same steps as one another: fetch the Activity from the
 * kit's object, hand it over, then describe the level in a plan. No state is kept here, so a plan
 * depends only on the kit passed in.
 */
namespace CityHaul.Game.Scenes.Levels;

public static partial class CityLevels
{
    /// <summary>
    /// A partial method with an access modifier must have a body, so deleting this one, or changing
    /// its signature without its declaration, stops the build.
    /// </summary>
    private static partial LevelPlan Level6(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level7(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level8(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level9(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

    private static partial LevelPlan Level10(LevelKit kit)
    {
        var activity = kit.Activity.GetComponent<CityHaul.Game.Gameplay.City.Activity>()!;
        // HandOver comes before the plan is made, so if it throws, the caller gets no plan for
        // this level.
        HandOver(kit, activity);
        return new LevelPlan { Index = kit.Index, Objective = "Free drive" };
    }

}
