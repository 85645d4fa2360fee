using System.Globalization;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Menu;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>
/// The real menu scene: its screens answer from the first frame while the city behind them is still being made,
/// a step a frame; the finished city joins the menu; leaving early leaves nothing of it behind.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class MenuBackdropTests : IDisposable
{
    private const double Dt = 1 / 60.0;
    private static readonly DateTime Now = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);
    private readonly Runtime _rt;

    public MenuBackdropTests()
    {
        AdManager.instance = null;
        MenuParent.Instance = null;
        var store = new MemoryPreferenceStore();
        // Today's reward already taken, so no panel lies over the main menu.
        store.SetInt(PrefKeys.DailyRewardDay, 1);
        store.SetString(PrefKeys.DailyRewardTime, Now.ToString("o", CultureInfo.InvariantCulture));
        _rt = new Runtime(store);
        _rt.Application.IsHeadless = true;
        _rt.Application.UtcNow = () => Now;
        _rt.Application.ScreenWidth = 1280;
        _rt.Application.ScreenHeight = 720;
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.Menu, Headless = true });
        _rt.Scenes.LoadScene(SceneIndex.Menu);
    }

    public void Dispose()
    {
        _rt.Dispose();
        AdManager.instance = null;
        MenuParent.Instance = null;
    }

    private MenuBackdrop Backdrop => _rt.Objects.Find("MenuCity")!.GetComponent<MenuBackdrop>()!;

    private int CityMapRoots() => _rt.Objects.Roots.Count(r => r.Name == "CityMap");

    private void Frame(Vector2 mouse, bool down)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetMousePosition(mouse);
        _rt.Input.SetMouseButton(MouseButton.Left, down);
        _rt.Step(Dt);
    }

    [Fact]
    public void The_first_click_after_the_first_frame_is_taken_while_the_city_behind_the_menu_is_still_being_made()
    {
        // Nothing of the city is made by the scene's build: the first frame has the screens alone.
        Assert.Equal(0, CityMapRoots());
        Assert.Null(Backdrop.Map);
        _rt.Step(Dt);
        Assert.Equal(0, CityMapRoots());
        // No 3D pass in the first frame: the screens over a plain clear.
        Assert.Null(_rt.Render.ActiveCamera);
        // The player presses what the first frame showed, in the frames after it.
        var mp = MenuParent.Instance!;
        var drive = MenuFixture.Find(mp.MainMenu_Panel!, "DriveButton");
        var at = drive.RectTransform.ScreenRect.Center;
        Assert.True(drive.RectTransform.ScreenRect.Width > 0f);

        Frame(at, down: true);
        Frame(at, down: false);

        Assert.True(mp.loadingPanel!.ActiveSelf, "the drive button's click opened the mode screen's loading");
        Assert.NotNull(_rt.Render.ActiveCamera);
        Assert.False(mp.MainMenu_Panel!.ActiveSelf);
        Assert.Null(Backdrop.Map);
    }

    [Fact]
    public void The_city_is_made_over_several_frames_then_joins_the_menu_with_the_rig_and_turntable_in_place()
    {
        var backdrop = Backdrop;
        int frames = 0;
        for (; frames < 120 && backdrop.Map is null; frames++)
        {
            _rt.Step(Dt);
            // While it is made it is out of play: nothing of it is drawn.
            if (backdrop.Map is null) Assert.DoesNotContain(_rt.Render.Renderers, r => r.Transform.Root.GameObject.Name == "CityMap");
        }
        var map = backdrop.Map;
        Assert.NotNull(map);
        Assert.InRange(frames, 5, 60);

        Assert.Same(backdrop.Transform, map.Root.Transform.Parent);
        Assert.True(map.Root.ActiveInHierarchy);
        Assert.False(map.Root.IsPersistent);
        Assert.Contains(_rt.Render.Renderers, r => r.Transform.Root == backdrop.Transform);
        var vs = MenuParent.Instance!.VehicleSelection_Panel!.GetComponent<VehicleSelection>()!;
        Assert.Equal(map.Landmarks.PlayerStart.Position, vs.truckParent!.Transform.Position);
        Assert.Equal(((map.Min + map.Max) * 0.5f) with { Y = 0f }, MenuParent.Instance.cityFocus!.Position);
        // Made once: further frames add no second city.
        _rt.StepFrames(10);
        Assert.Same(map, backdrop.Map);
        Assert.Equal(0, CityMapRoots());
    }

    [Fact]
    public void Leaving_the_menu_before_the_city_is_made_leaves_no_half_made_city_behind()
    {
        _rt.Scenes.Register(SceneIndex.City, new DelegateScene("City", _ => { }));
        _rt.StepFrames(3);
        Assert.Null(Backdrop.Map);
        Assert.Equal(1, CityMapRoots()); // under way, outside the scene

        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(2);

        Assert.Equal(0, CityMapRoots());
        Assert.DoesNotContain(_rt.Render.Renderers, r => r.Transform.Root.GameObject.Name == "CityMap");
    }

    [Fact]
    public void While_another_scene_loads_the_city_behind_the_menu_waits_and_is_dropped_with_the_menu()
    {
        int prepared = 0;
        _rt.Scenes.Register(SceneIndex.City, new DelegateScene("City", _ => { }, _ => Steps()));
        _rt.StepFrames(2); // the first step made
        Assert.Equal(1, CityMapRoots());
        var load = _rt.Scenes.LoadSceneAsync(SceneIndex.City);
        var root = _rt.Objects.Roots.Single(r => r.Name == "CityMap");
        int made = Descendants(root.Transform);
        for (int i = 0; i < 20 && !load.IsDone; i++)
        {
            _rt.Step(Dt);
            // The menu's city makes no step while the load has the frames (up to the switch; the warm-up after
            // it holds every frame).
            if (!load.IsDone && !load.IsWarmingUp) Assert.Equal(made, Descendants(root.Transform));
        }
        Assert.True(load.IsDone);
        Assert.Equal(5, prepared);
        _rt.StepFrames(2);
        Assert.Equal(0, CityMapRoots());

        static int Descendants(Transform t)
        {
            int n = t.ChildCount;
            for (int i = 0; i < t.ChildCount; i++) n += Descendants(t.GetChild(i));
            return n;
        }

        IEnumerable<float> Steps()
        {
            for (int i = 1; i <= 5; i++)
            {
                prepared++;
                yield return i / 5f;
            }
        }
    }
}
