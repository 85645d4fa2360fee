/*
 * Covers the frame the game's scenes stand on: services that outlive a scene change, the
 * preference properties with their keys, and the loading routine with its progress bar. Tests
 * register small DelegateScenes, load them and step the runtime. The runtime and its in-memory
 * store are new for each test, but static instances are not, so tests that depend on one clear it
 * first.
 */
using CityHaul.Engine;
using CityHaul.Engine.Platform;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;

namespace CityHaul.Tests.Game;

[Collection(SingletonCollection.Name)]
public class AppFrameTests
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    /// <summary>
    /// A minimal persistent service. Its counters belong to the instance, so they show which copy
    /// ran and how often.
    /// </summary>
    private sealed class CountingService : Component
    {
        public static CountingService? inst;
        public int Frames;
        public int Awakes;
        protected internal override void Awake()
        {
            // Claim returns false for a second copy, which has to leave Awake before doing any
            // work of its own.
            if (!PersistentService.Claim(this, ref inst)) return;
            Awakes++;
        }
        protected internal override void Update() => Frames++;
    }

    private sealed class Sibling : Component
    {
        /// <summary>
        /// Static, so it counts enables over both copies of the object, even one that is already
        /// gone.
        /// </summary>
        public static int EnableCount;
        protected internal override void OnEnable() => EnableCount++;
    }

    private static void ServiceScene(Runtime rt)
    {
        // The service is added before the sibling, so the claim is decided while the object has no
        // other component yet.
        var go = rt.CreateObject("Service");
        go.AddComponent<CountingService>();
        go.AddComponent<Sibling>();
    }

    [Fact]
    public void Second_copy_of_a_persistent_service_vanishes_and_the_first_keeps_its_state()
    {
        CountingService.inst = null;
        Sibling.EnableCount = 0;
        _rt.Scenes.Register(0, new DelegateScene("a", ServiceScene));
        // Both scenes build the same service, so loading the second creates the duplicate under
        // test.
        _rt.Scenes.Register(1, new DelegateScene("b", ServiceScene));
        _rt.Scenes.LoadScene(0);
        var first = CountingService.inst!;
        _rt.StepFrames(5);

        _rt.Scenes.LoadScene(1);
        _rt.StepFrames(5);

        Assert.Same(first, CountingService.inst);
        // Five frames before the scene change and five after, all counted by the one surviving
        // instance.
        Assert.Equal(10, first.Frames);
        Assert.Equal(1, first.Awakes);
        Assert.Equal(1, Sibling.EnableCount); // the copy's other component never ran
        var services = new List<CountingService>();
        _rt.Objects.FindAll(services);
        // The duplicate must be gone from the object list, not merely disabled.
        Assert.Single(services);
    }

    [Fact]
    public void Keep_awake_service_persists_and_outside_a_drive_leaves_the_screen_to_the_system()
    {
        // Driving itself is in KeepAwakeTests; here no gameplay scene runs.
        ScreenOnWhilePlayGame.instance = null;
        _rt.CreateObject("awake").AddComponent<ScreenOnWhilePlayGame>();
        _rt.Step(1 / 60.0);
        Assert.Equal(SleepTimeout.SystemSetting, _rt.Application.SleepTimeout);
        Assert.True(ScreenOnWhilePlayGame.instance!.GameObject.IsPersistent);
    }

    [Fact]
    public void Fresh_store_reads_every_default()
    {
        // The store is empty, so each value read below is the property's own default: 0 for the
        // numbers and 0.5 for the two volumes.
        var pm = _rt.CreateObject("prefs").AddComponent<PrefManager>();
        Assert.Same(pm, PrefManager.instance);
        Assert.Equal(0, pm.unlockedLevelPref);
        Assert.Equal(0, pm.Select_LevelPref);
        Assert.Equal(0, pm.offRoad_unlockedLevel);
        Assert.Equal(0, pm.offRoad_selectedLevel);
        Assert.Equal(0, pm.ModePref);
        Assert.Equal(0, pm.SElectedMode);
        Assert.Equal(0, pm.OwnedCashPref);
        Assert.Equal(0, pm.SelectVehiclePref);
        Assert.Equal(0.5f, pm.MenuPref);
        Assert.Equal(0.5f, pm.MusicPref);
        // The reward time must stay absent, not be filled in with a default. Even vehicle 0 has no
        // unlock flag in a fresh store.
        Assert.False(_rt.Prefs.HasKey(PrefKeys.DailyRewardTime));
        Assert.Equal(0, _rt.Prefs.GetInt(PrefKeys.VehicleUnlocked(0)));
    }

    /// <summary>
    /// Pairs each stored key, spelled out, with the property that should write it. The literals pin
    /// the saved format: a renamed key would leave players' existing values unread.
    /// </summary>
    public static TheoryData<string, Action<PrefManager, int>> IntProperties => new()
    {
        { "Levels1", (p, v) => p.unlockedLevelPref = v },
        { "Select_L", (p, v) => p.Select_LevelPref = v },
        { "cash", (p, v) => p.OwnedCashPref = v },
        { "buy_v", (p, v) => p.UnlockedVehiclePref = v },
        { "select_v", (p, v) => p.SelectVehiclePref = v },
        { "Mode", (p, v) => p.ModePref = v },
        { "offRoad_selected_Level", (p, v) => p.offRoad_selectedLevel = v },
        { "offRoad_unlock_Level", (p, v) => p.offRoad_unlockedLevel = v },
        { "S_Mode", (p, v) => p.SElectedMode = v },
    };

    [Theory]
    [MemberData(nameof(IntProperties))]
    public void Each_property_writes_its_own_key_unchecked(string key, Action<PrefManager, int> set)
    {
        var pm = _rt.CreateObject("prefs").AddComponent<PrefManager>();
        set(pm, -7);
        // A negative level or vehicle makes no sense, yet it arrives as given, so range checks are
        // up to the callers.
        Assert.Equal(-7, _rt.Prefs.GetInt(key));
    }

    [Fact]
    public void A_value_written_in_one_scene_reads_back_through_the_next_scenes_copy()
    {
        _rt.Scenes.Register(1, new DelegateScene("menu", rt => rt.CreateObject("pm").AddComponent<PrefManager>()));
        _rt.Scenes.Register(2, new DelegateScene("city", rt => rt.CreateObject("pm").AddComponent<PrefManager>()));
        _rt.Scenes.LoadScene(1);
        var menuCopy = PrefManager.instance!;
        menuCopy.Select_LevelPref = 7;
        menuCopy.MusicPref = 0.25f;
        _rt.Scenes.LoadScene(2);
        // PrefManager does not persist: each scene has its own copy and the static instance moves
        // to the newest. The values survive because they live in the store, not in the component.
        Assert.NotSame(menuCopy, PrefManager.instance);
        Assert.Equal(7, PrefManager.instance!.Select_LevelPref);
        Assert.Equal(0.25f, PrefManager.instance.MusicPref);
    }

    [Theory]
    [InlineData(0, "unlocked_v0")]
    [InlineData(1, "unlocked_v1")]
    [InlineData(12, "unlocked_v12")]
    public void Vehicle_flag_key_is_the_prefix_and_plain_digits(int index, string key) =>
        Assert.Equal(key, PrefKeys.VehicleUnlocked(index));

    /// <summary>
    /// An empty component, needed only because a routine must be started on one.
    /// </summary>
    private sealed class LoaderHost : Component { }

    [Fact]
    public void Loading_routine_shows_the_panel_and_progress_over_point_nine_until_the_switch_short_of_full()
    {
        GameObject panel = null!;
        LoaderHost host = null!;
        _rt.Scenes.Register(1, new DelegateScene("from", rt =>
        {
            // Hidden at first, so finding it active later proves that the routine showed it.
            panel = rt.CreateObject("LoadingPanel", active: false);
            host = rt.CreateObject("ui").AddComponent<LoaderHost>();
        }));
        _rt.Scenes.Register(2, new DelegateScene("to", rt => rt.CreateObject("arrived"), _ => Steps()));
        _rt.Scenes.LoadScene(1);
        var bar = new List<float>();
        // The routine runs up to its first yield inside this call, which is why the panel is
        // checked as active without stepping a frame.
        host.StartRoutine(SceneLoader.LoadContent(_rt, panel, bar.Add, 2));
        Assert.True(panel.ActiveSelf);
        while (_rt.Scenes.ActiveSceneIndex != 2) _rt.Step(1 / 60.0);
        // The bar stops at 0.8 for the switch: the rest is the new scene's warm-up, behind the loading curtain.
        Assert.Equal([0f, 0f, 0.4f, 0.8f, 0.8f], bar.Select(v => MathF.Round(v, 4)));
        Assert.NotNull(_rt.Objects.Find("arrived"));
        // The routine's host went away with the old scene, and no routine may be left running
        // after the switch.
        Assert.Equal(0, _rt.Routines.Count);

        // The new scene's load reports half and then all of its work. The bar shows these as 0.4
        // and 0.8, so a complete load fills only four fifths of it.
        static IEnumerable<float> Steps() { yield return 0.5f; yield return 1f; }
    }
}
