/*
 * Checks how the pause reasons of the player, the result and the ad combine when an interstitial
 * really comes up. The constructor readies the ad rig, adds a PrefManager and a UiManager with two
 * panels, then runs the clock far enough for ads to be allowed. Each test triggers a result or a
 * pause, lets CloseTheAd dismiss the ad, and looks at which reasons remain. Time runs again only
 * when none is left.
 */
using CityHaul.Engine;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Packages.Ads;
using CityHaul.Tests.Ads;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>The city result flow with the ad stand-in filling every request.</summary>
[Collection(SingletonCollection.Name)]
public sealed class UiManagerWithAdsTests : IDisposable
{
    private readonly AdsRig _rig = new();
    private readonly UiManager _ui;

    public UiManagerWithAdsTests()
    {
        UiManager.instance = null;
        _rig.Ready();
        _rig.Rt.CreateObject("PrefManager").AddComponent<PrefManager>();
        var go = _rig.Rt.CreateObject("UiManager");
        _ui = go.AddComponent<UiManager>(u =>
        {
            u.pausePanel = _rig.Rt.CreateObject("pause", active: false);
            u.failedPanel = _rig.Rt.CreateObject("failed", active: false);
        });
        // Past both gap gates (29.5 s and 119.5 s of game time) so an interstitial is shown.
        _rig.Run(121, dt: 0.25);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Waits for the interstitial, then until it may be closed, since it cannot be dismissed at
    /// once. The presentation is kept in a local so that both the wait and the close act on the
    /// same ad. The last half second lets the game handle the closing.
    /// </summary>
    private void CloseTheAd()
    {
        _rig.RunUntil(() => _rig.Sdk.Presentation?.Format == AdFormat.Interstitial, 10);
        var shown = _rig.Sdk.Presentation!;
        _rig.RunUntil(() => shown.CanClose, 10);
        shown.Close();
        _rig.Run(0.5);
    }

    [Fact]
    public void Pause_with_a_shown_interstitial_stays_paused_behind_the_pause_panel_once_the_ad_closes()
    {
        _ui.PuaseButtonFunction();
        // Both reasons are held together, so closing the ad removes its own flag and leaves the
        // player's pause standing.
        Assert.Equal(PauseReason.Player | PauseReason.Ad, _rig.Rt.Pause.Reasons);
        CloseTheAd();
        Assert.Equal(PauseReason.Player, _rig.Rt.Pause.Reasons);
        Assert.Equal(0f, _rig.Rt.Time.TimeScale);
        Assert.True(_ui.pausePanel!.ActiveSelf);
        _ui.Resume();
        Assert.Equal(1f, _rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void Failure_with_a_shown_interstitial_stays_stopped_with_the_failed_panel_up_until_restart()
    {
        _ui.LevelFailed();
        Assert.Equal(0f, _rig.Rt.Time.TimeScale);
        CloseTheAd();
        // The failure holds its own reason, Result, which outlives the ad and is lifted by
        // Restart.
        Assert.Equal(PauseReason.Result, _rig.Rt.Pause.Reasons);
        Assert.Equal(0f, _rig.Rt.Time.TimeScale);
        Assert.True(_ui.failedPanel!.ActiveSelf);
        _ui.Restart();
        Assert.Equal(1f, _rig.Rt.Time.TimeScale);
    }

    [Fact]
    public void A_win_with_a_shown_interstitial_runs_again_once_the_ad_closes()
    {
        // LevelComplete needs a GameManager for the level's cash, so a minimal one with a single
        // activity and a single amount is made here.
        _rig.Rt.CreateObject("GameManager").AddComponent<GameManager>(g =>
        {
            g.Activities = [_rig.Rt.CreateObject("activity", active: false)];
            g.win_Cash = [100];
        });
        _ui.LevelComplete();
        // A win adds no reason of its own, unlike pause and failure, so the clock restarts as soon
        // as the ad is gone.
        Assert.Equal(PauseReason.Ad, _rig.Rt.Pause.Reasons);
        CloseTheAd();
        Assert.Equal(1f, _rig.Rt.Time.TimeScale);
    }
}
