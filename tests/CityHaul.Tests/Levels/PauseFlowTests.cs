/*
 * Follows the reasons for a pause through panels, an app-open ad and the loss of window focus. The
 * constructor readies the ad rig and builds a small UI with two empty panels instead of loading
 * the city scene. Reasons are flags that are held and released separately, and the time scale
 * returns to 1 only when none is left. The tests therefore check the exact set of reasons as well
 * as the clock.
 */
using CityHaul.Engine;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Ads;
using CityHaul.Tests.Ads;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>Why the game is paused, as the player meets it: panels, ads, the window going away and coming back.</summary>
[Collection(SingletonCollection.Name)]
public sealed class PauseFlowTests : IDisposable
{
    private readonly AdsRig _rig = new(AdsRig.OneAdapter);
    private readonly UiManager _ui;

    public PauseFlowTests()
    {
        // Drops a manager left in the static by an earlier test before a new one is created below.
        UiManager.instance = null;
        _rig.Ready();
        _rig.Rt.CreateObject("PrefManager").AddComponent<PrefManager>();
        _ui = _rig.Rt.CreateObject("UiManager").AddComponent<UiManager>(u =>
        {
            // The panels are bare objects, switched off at first, since only their being opened
            // matters here.
            u.pausePanel = _rig.Rt.CreateObject("pause", active: false);
            u.failedPanel = _rig.Rt.CreateObject("failed", active: false);
        });
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private PauseState Pause => _rig.Rt.Pause;

    /// <summary>
    /// The half second away and the short run after it give the ad code frames in which to react to
    /// the focus coming back.
    /// </summary>
    private void AwayAndBack()
    {
        _rig.Rt.Application.SetFocus(false);
        _rig.Run(0.5);
        _rig.Rt.Application.SetFocus(true);
        _rig.Run(0.1);
    }

    public static TheoryData<string, PauseReason> Panels => new()
    {
        { "pause", PauseReason.Player },
        { "failed", PauseReason.Result },
    };

    private void Open(string panel)
    {
        if (panel == "pause") _ui.PuaseButtonFunction();
        else _ui.LevelFailed();
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Coming_back_to_the_window_with_a_panel_up_through_the_app_open_ad_leaves_the_game_stopped(string panel, PauseReason reason)
    {
        Open(panel);
        // Checks the precondition first: with no ad held, coming back would show nothing and the
        // test would not cover the ad's own effect on the pause.
        Assert.True(_rig.Ads.appOpenAd != null, "an app-open ad is held, so coming back shows it");
        AwayAndBack();
        var shown = _rig.Sdk.Presentation;
        Assert.Equal(AdFormat.AppOpen, shown?.Format);
        shown!.Close();
        _rig.Run(0.2);
        // Equality, not a flag test: the reasons from the lost focus and the ad must be gone, and
        // the panel's own must be the one left.
        Assert.Equal(reason, Pause.Reasons);
        Assert.Equal(0f, _rig.Rt.Time.TimeScale);
        double before = _rig.Rt.Time.Time;
        _rig.Run(1);
        // A zero time scale alone could be overruled elsewhere, so the clock itself is seen to
        // stand still for a second.
        Assert.Equal(before, _rig.Rt.Time.Time);
    }

    [Fact]
    public void Losing_the_focus_stops_a_running_level_and_coming_back_runs_it_again()
    {
        _rig.Rt.Application.SetFocus(false);
        Assert.Equal(PauseReason.Focus, Pause.Reasons);
        double before = _rig.Rt.Time.Time;
        _rig.Run(1);
        Assert.Equal(before, _rig.Rt.Time.Time);
        _rig.Rt.Application.SetFocus(true);
        Assert.False(Pause.IsPaused);
        Assert.Equal(1f, _rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void Resume_while_the_window_is_away_keeps_the_game_stopped_until_it_comes_back()
    {
        _ui.PuaseButtonFunction();
        _rig.Rt.Application.SetFocus(false);
        // Resume releases the player's reason alone; the focus reason stays and keeps the scale at
        // zero.
        _ui.Resume();
        Assert.Equal(PauseReason.Focus, Pause.Reasons);
        Assert.Equal(0f, _rig.Rt.Time.TimeScale);
        _rig.Rt.Application.SetFocus(true);
        Assert.Equal(1f, _rig.Rt.Time.TimeScale);
    }

    /// <summary>
    /// The new controller keeps just the focus bit. Player alone becomes no reason and scale 1,
    /// while Player with Focus becomes Focus and scale 0.
    /// </summary>
    [Theory]
    [InlineData(PauseReason.Player, 1f)]
    [InlineData(PauseReason.Result, 1f)]
    [InlineData(PauseReason.Player | PauseReason.Focus, 0f)] // the window is still away
    public void A_new_city_controller_drops_the_last_scene_s_pause_and_keeps_a_window_away(PauseReason held, float scale)
    {
        Pause.Hold(held);
        // The component is added to an inactive object and then switched on, so its start-up runs
        // with the pause already held.
        _rig.Rt.CreateObject("GameManager", active: false).AddComponent<GameManager>().GameObject.SetActive(true);
        Assert.Equal(held & PauseReason.Focus, Pause.Reasons);
        Assert.Equal(scale, _rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void Only_the_engine_and_its_tests_can_set_the_time_scale()
    {
        // Reflection is used because a call from outside would not compile. An internal or private
        // setter passes; public, protected and protected internal ones fail.
        var setter = typeof(TimeState).GetProperty(nameof(TimeState.TimeScale))!.SetMethod!;
        Assert.False(setter.IsPublic || setter.IsFamily || setter.IsFamilyOrAssembly, "the game must pause through Runtime.Pause");
    }
}
