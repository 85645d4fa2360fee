/*
 * Builds the menu scene in a fresh runtime and plays it as a user would, through mouse, keys and
 * whole frames. The constructor resets static hooks, lets a callback seed the store, registers the
 * scenes and loads the menu; Build runs as that scene's callback and sets Mp, on which the panel
 * shortcuts depend. Frames, Mouse and Key pair BeginFrame with a Step of Dt, and Click and the
 * navigation methods are stacked on them. Loading the menu again replaces Mp, so panels must be
 * looked up afresh afterwards.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Menu;
using CityHaul.Packages.Cameras;

namespace CityHaul.Tests.Menu;

/// <summary>
/// The menu's screens on a bare stage (no city map, no ad service), driven by the mouse and keys the way the host
/// drives them: scene 1 is the menu, 2 and 3 stand in for the gameplay scenes.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const double Dt = 1 / 60.0;

    public Runtime Rt { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public UiSystem Ui { get; }
    public MenuParent Mp { get; private set; } = null!;
    public List<string> Opened { get; } = [];
    public DateTime Now { get; set; } = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);

    public MenuFixture(Action<IPreferenceStore>? before = null, int width = 1920, int height = 1080, DateTime? now = null)
    {
        // Both hooks are static, so a value left by an earlier test would reach this menu. A test
        // that wants OpenSettings must therefore set it after construction and load the scene
        // again.
        AdManager.instance = null;
        MenuParent.OpenSettings = null;
        if (now is DateTime n) Now = n;
        Rt = new Runtime(Store);
        Rt.Application.ScreenWidth = width;
        Rt.Application.ScreenHeight = height;
        Rt.Application.UrlOpener = Opened.Add;
        // Reads Now at each call, so a test can move the clock later just by setting the property.
        Rt.Application.UtcNow = () => Now;
        Ui = Rt.AddSystem(new UiSystem(Rt));
        // Seeding comes before the load, because the menu reads preferences such as the cash while
        // it starts.
        before?.Invoke(Store);
        Rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("Menu", Build));
        Rt.Scenes.Register(SceneIndex.City, new DelegateScene("City", _ => { }));
        Rt.Scenes.Register(SceneIndex.OffRoad, new DelegateScene("OffRoad", _ => { }));
        Rt.Scenes.LoadScene(SceneIndex.Menu);
        Frames(2);
    }

    private void Build(Runtime rt)
    {
        rt.CreateObject("PrefManager").AddComponent<PrefManager>();
        var city = rt.CreateObject("City");
        var focus = rt.CreateObject("Focus");
        var rig = rt.CreateObject("Camera").AddComponent<OrbitRig>();
        Mp = MenuScreens.Build(rt, new MenuStage(city, focus.Transform, Vector3.Zero, Quaternion.Identity), rig, 10, 10);
    }

    public void Dispose() => Rt.Dispose();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Rt.Input.BeginFrame();
            Rt.Step(Dt);
        }
    }

    public DailyReward Reward => Rt.Objects.Find("DailyReward")!.GetComponent<DailyReward>()!;
    public VehicleSelection Vehicles => Mp.VehicleSelection_Panel!.GetComponent<VehicleSelection>()!;
    public LevelHandler CityList => Mp.LevelSelection_Panel!.GetComponent<LevelHandler>()!;
    public TransportLevelHandler OffRoadList => Mp.offRoad_LevelSelection!.GetComponent<TransportLevelHandler>()!;

    public static Button Find(GameObject root, string name)
    {
        // A missing name throws here, naming the root searched, instead of surfacing later as a
        // null button.
        var t = FindChild(root.Transform, name) ?? throw new InvalidOperationException($"no {name} under {root.Name}");
        return t.GameObject.GetComponent<Button>()!;
    }

    /// <summary>
    /// Depth-first search that leaves out the root itself: a child's whole subtree is searched
    /// before its next sibling, so with duplicate names the first in that order wins.
    /// </summary>
    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
            var d = FindChild(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Clicks with the mouse at the button's centre: move, press, release, one frame each.</summary>
    public void Click(Button b)
    {
        // The rectangle is read before the next step, so the layout has to be brought up to date
        // first for a panel that has just been shown.
        Rt.GetSystem<UiSystem>()!.UpdateLayout();
        var at = b.RectTransform.ScreenRect.Center;
        Mouse(at, false);
        Mouse(at, true);
        Mouse(at, false);
    }

    public void Mouse(Vector2 at, bool down)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetMousePosition(at);
        Rt.Input.SetMouseButton(MouseButton.Left, down);
        Rt.Step(Dt);
    }

    /// <summary>
    /// Press and release take one frame each, so two calls with the same key count as two presses.
    /// </summary>
    public void Key(Key key)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetKey(key, true);
        Rt.Step(Dt);
        Rt.Input.BeginFrame();
        Rt.Input.SetKey(key, false);
        Rt.Step(Dt);
    }

    /// <summary>The daily reward panel out of the way (it opens over the first visit).</summary>
    public void CloseReward()
    {
        var panel = Reward.dlRewardPanel!;
        if (panel.ActiveSelf) Click(Find(panel, "CloseButton"));
    }

    /// <summary>Main menu → drive now → (the fake loading fills) → mode screen.</summary>
    public void ToModeScreen()
    {
        CloseReward();
        Click(Find(Mp.MainMenu_Panel!, "DriveButton"));
        // The limit of 200 frames, about 3.3 s, keeps a loading panel that never closes from
        // hanging the run; the caller's next step then fails instead.
        for (int i = 0; i < 200 && Mp.loadingPanel!.ActiveSelf; i++) Frames(1);
        Frames(1);
    }

    public void ToCityList()
    {
        ToModeScreen();
        Click(Find(Mp.ModeSelection_panel!, "CityModeButton"));
        Frames(2);
    }

    public void ToVehicleScreen()
    {
        ToCityList();
        Click(Find(Mp.LevelSelection_Panel!, "PlayButton"));
        Frames(2);
    }
}
