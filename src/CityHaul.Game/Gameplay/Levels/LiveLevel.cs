using System.Runtime.CompilerServices;
using CityHaul.Engine;
using CityHaul.Game.App;
using CityHaul.Packages.Traffic;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// Which mode's level is live on a runtime: the level controller and screen controller of the gameplay scene
/// that is running, published by them when the scene creates them and withdrawn when they die with it, plus
/// the level plans and road graph the scene leaves for the bot. The timer, the activity, the spawner and the
/// spawning code look here, so a run started straight into a scene plays that scene's mode whatever
/// "S_Mode" holds.
/// </summary>
public sealed class LiveLevel
{
    private static readonly ConditionalWeakTable<Runtime, LiveLevel> ByRuntime = new();

    private readonly Runtime _runtime;

    private LiveLevel(Runtime runtime) => _runtime = runtime;

    public static LiveLevel Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return ByRuntime.GetValue(runtime, static rt => new LiveLevel(rt));
    }

    /// <summary>The live mode: <see cref="PrefKeys.ModeCity"/>, <see cref="PrefKeys.ModeOffRoad"/>, or 0 with no level scene.</summary>
    public int Mode { get; private set; }

    public ILevelController? Controller { get; private set; }
    public LevelScreen? Screen { get; private set; }

    private ILevelController? _plansOwner;
    private IReadOnlyList<LevelPlan> _plans = [];
    private LaneGraph? _roads;

    /// <summary>Each level's plan of the live controller's scene, in level order (empty until that scene has built its levels).</summary>
    public IReadOnlyList<LevelPlan> Plans => Controller != null && ReferenceEquals(_plansOwner, Controller) ? _plans : [];

    /// <summary>Roads the bot may route along, or null to drive straight between a plan's points.</summary>
    public LaneGraph? Roads => Controller != null && ReferenceEquals(_plansOwner, Controller) ? _roads : null;

    /// <summary>The stored index of the level being played in the live mode.</summary>
    public int LevelIndex
    {
        get
        {
            var prefs = PrefManager.instance;
            if (prefs == null) return 0;
            return Mode == PrefKeys.ModeOffRoad ? prefs.offRoad_selectedLevel : prefs.Select_LevelPref;
        }
    }

    /// <summary>The plan of the level being played, or null.</summary>
    public LevelPlan? CurrentPlan
    {
        get
        {
            int i = LevelIndex;
            return i >= 0 && i < Plans.Count ? Plans[i] : null;
        }
    }

    public void Publish(int mode, ILevelController controller)
    {
        Mode = mode;
        Controller = controller;
    }

    public void Publish(LevelScreen screen)
    {
        Mode = screen.Mode;
        Screen = screen;
    }

    /// <summary>Set by the scene once its levels are built; they go with <paramref name="controller"/>.</summary>
    public void SetPlans(ILevelController controller, IReadOnlyList<LevelPlan> plans, LaneGraph? roads)
    {
        _plansOwner = controller;
        _plans = plans;
        _roads = roads;
    }

    /// <summary>Takes back what <paramref name="owner"/> published (a later scene's controllers may already have replaced it).</summary>
    public void Withdraw(object owner)
    {
        if (ReferenceEquals(Controller, owner)) Controller = null;
        if (ReferenceEquals(Screen, owner)) Screen = null;
        if (Controller == null && Screen == null) Mode = 0;
    }

    public override string ToString() => $"live level on {_runtime}: mode {Mode}";
}
