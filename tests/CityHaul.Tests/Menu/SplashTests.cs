using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>The splash: the privacy notice on first launch, one menu load however often accept is pressed, the real-time wait.</summary>
[Collection(SingletonCollection.Name)]
public sealed class SplashTests : IDisposable
{
    private readonly Runtime _rt = new(new MemoryPreferenceStore());
    /// <summary>
    /// Goes up each time the menu scene is built, so a second load shows even though the active
    /// scene stays the same.
    /// </summary>
    private int _menuBuilds;
    private Splash _splash = null!;

    public SplashTests()
    {
        AdManager.instance = null;
        _rt.Application.ScreenWidth = 1920;
        _rt.Application.ScreenHeight = 1080;
        _rt.AddSystem(new UiSystem(_rt));
        _rt.Scenes.Register(SceneIndex.Splash, new DelegateScene("Splash", rt => _splash = SplashScreen.Build(rt)));
        _rt.Scenes.Register(SceneIndex.Menu, new DelegateScene("Menu", _ => _menuBuilds++));
    }

    public void Dispose() => _rt.Dispose();

    private void Frame(Vector2 at, bool down)
    {
        _rt.Input.BeginFrame();
        _rt.Input.SetMousePosition(at);
        _rt.Input.SetMouseButton(MouseButton.Left, down);
        _rt.Step(1 / 60.0);
    }

    /// <summary>
    /// Needs the splash scene loaded. The layout is refreshed first, so that the centre matches
    /// where the button is now.
    /// </summary>
    private Vector2 AcceptCentre()
    {
        _rt.GetSystem<UiSystem>()!.UpdateLayout();
        var t = _splash.PrivacyPolicy!.Transform;
        return FindRect(t, "AcceptButton")!.ScreenRect.Center;
    }

    private static RectTransform? FindRect(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c.GameObject.GetComponent<RectTransform>();
            if (FindRect(c, name) is { } d) return d;
        }
        return null;
    }

    [Fact]
    public void First_launch_waits_at_the_notice_until_accept_then_loads_the_menu_once()
    {
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        // Ten seconds of frames, to show that no timer gets past the notice without an answer.
        _rt.StepFrames(600);
        Assert.Equal(SceneIndex.Splash, _rt.Scenes.ActiveSceneIndex);
        Assert.True(_splash.PrivacyPolicy!.ActiveSelf);
        Assert.False(_splash.loadingPanelAnimator!.ActiveSelf);

        // A double click: two presses and releases on accept, then a keyboard press too.
        var at = AcceptCentre();
        Frame(at, false);
        Frame(at, true);
        Frame(at, false);
        Assert.False(_splash.PrivacyPolicy.ActiveSelf);
        _rt.StepFrames(3);
        // The notice is already hidden and cannot be clicked, so the second accept is made by a
        // direct call while the first one's wait is running.
        _splash.privacyAgree();
        Assert.Equal(1, _rt.Routines.Count); // one menu routine, not one per press
        Assert.Equal(1, _rt.Prefs.GetInt(PrefKeys.PrivacyAccepted));
        Assert.True(_splash.loadingPanelAnimator.ActiveSelf);

        // Stops five frames short, which leaves room for the frames already stepped since accept;
        // the ten that follow carry it past the end. A delay of 2 s, for example, would give 120 -
        // 5 = 115.
        int waitFrames = (int)Math.Floor(_splash.startDelay * 60f) - 5;
        _rt.StepFrames(waitFrames);
        Assert.Equal(0, _menuBuilds);
        _rt.StepFrames(10);
        Assert.Equal(SceneIndex.Menu, _rt.Scenes.ActiveSceneIndex);
        // Two more seconds, so that a second load arriving late would still be counted.
        _rt.StepFrames(120);
        Assert.Equal(1, _menuBuilds);
    }

    [Fact]
    public void Later_launches_go_straight_to_the_loading_display_and_a_paused_game_does_not_hold_the_wait()
    {
        // Stored before the scene loads, because the splash chooses between notice and loading
        // display as it starts.
        _rt.Prefs.SetInt(PrefKeys.PrivacyAccepted, 1);
        _rt.Pause.Hold(PauseReason.Player);
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        _rt.Step(1 / 60.0);
        Assert.False(_splash.PrivacyPolicy!.ActiveSelf);
        Assert.True(_splash.loadingPanelAnimator!.ActiveSelf);
        // Shows that the pause really stops game time, so the wait that ends below cannot be
        // running on it.
        Assert.Equal(0f, _rt.Time.TimeScale);
        // Rounded up with two frames to spare, so a delay that is not a whole number of frames has
        // surely passed.
        _rt.StepFrames((int)Math.Ceiling(_splash.startDelay * 60f) + 2);
        Assert.Equal(SceneIndex.Menu, _rt.Scenes.ActiveSceneIndex);
        Assert.Equal(1, _menuBuilds);
    }

    [Fact]
    public void The_policy_link_opens_the_https_page()
    {
        var opened = new List<string>();
        _rt.Application.UrlOpener = opened.Add;
        _rt.Scenes.LoadScene(SceneIndex.Splash);
        _rt.Step(1 / 60.0);
        _splash.PrivacyPolicyLink();
        Assert.Equal([OutwardLinks.PrivacyPolicy], opened);
        Assert.StartsWith("https://", opened[0]);
    }
}
