/*
 * Drives a UiManager by hand, on top of the city fixture, through win, double reward, pause,
 * failure, restart, next level and time-out. The constructor clears the static instances, builds
 * the fixture and wires in plain objects as panels; each test then calls the button methods and
 * reads the panels, the time scale and the preferences. With AdManager.instance null nothing
 * delays the flow, so results can be asserted right after the call.
 */
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Tests.City;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>The city result flow with no ad service running: every interstitial is refused at once.</summary>
[Collection(SingletonCollection.Name)]
public sealed class UiManagerTests : IDisposable
{
    private readonly CityControllerFixture _f;
    private readonly UiManager _ui;
    private readonly Label _cash;

    public UiManagerTests()
    {
        AdManager.instance = null;
        // Cleared before the fixture and the new component are made, so an instance left by an
        // earlier test cannot be picked up.
        UiManager.instance = null;
        _f = new CityControllerFixture(level: 0, vehicle: 0);
        var go = _f.Rt.CreateObject("UiManager");
        _cash = go.AddComponent<Label>();
        // The panels are set in the configure callback and start inactive, so an active panel in a
        // test means that the UiManager opened it.
        _ui = go.AddComponent<UiManager>(u =>
        {
            u.Wincash_text = _cash;
            u.winPanel = _f.Rt.CreateObject("win", active: false);
            u.pausePanel = _f.Rt.CreateObject("pause", active: false);
            u.failedPanel = _f.Rt.CreateObject("failed", active: false);
            u.LoadingPanel = _f.Rt.CreateObject("loading", active: false);
        });
        _f.Rt.Step(1 / 60.0);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a fresh view at each use, and its properties read the store on access, so the values
    /// are current after each call.
    /// </summary>
    private IPreferenceStoreView P => new(_f.Rt);

    private readonly record struct IPreferenceStoreView(Runtime Rt)
    {
        public int Unlocked => Rt.Prefs.GetInt(PrefKeys.UnlockedLevel);
        /// <summary>
        /// Reads the off-road unlock flag (0 or 1), not the selected mode.
        /// </summary>
        public int Mode => Rt.Prefs.GetInt(PrefKeys.OffRoadUnlocked);
        public int Cash => Rt.Prefs.GetInt(PrefKeys.Cash);
    }

    [Theory]
    [InlineData(0, 1, 0)]  // one more level opens, off-road stays shut
    [InlineData(4, 5, 1)]  // the sixth level opens off-road too
    [InlineData(6, 6, 1)]  // already the last of seven: no change
    public void A_win_opens_one_more_level_up_to_the_last_and_off_road_at_five(int before, int after, int mode)
    {
        _f.Rt.Prefs.SetInt(PrefKeys.UnlockedLevel, before);
        _ui.LevelComplete();
        Assert.Equal(after, P.Unlocked);
        Assert.Equal(mode, P.Mode);
        Assert.True(_ui.winPanel!.ActiveSelf);
    }

    /// <summary>
    /// The level pays 500 and each earned video adds 1000: 1000, 1500, 2500, 3500. The label first
    /// shows the pay of 500, and after a video it shows 2500, the same as the new balance.
    /// </summary>
    [Fact]
    public void The_win_pays_the_level_cash_and_each_earned_video_pays_twice_more()
    {
        _f.Rt.Prefs.SetInt(PrefKeys.Cash, 1000);
        _ui.LevelComplete();
        Assert.Equal(1500, P.Cash);
        Assert.Equal("500", _cash.Text);
        _ui.DoubleRewardAnswered(true);
        Assert.Equal(2500, P.Cash);
        Assert.Equal("2500", _cash.Text);
        _ui.DoubleRewardAnswered(true);
        Assert.Equal(3500, P.Cash);
        using var capture = CityHaul.Engine.Diagnostics.Log.Capture();
        _ui.DoubleReward(); // no ad service: the same as no video
        Assert.Equal(3500, P.Cash);
        Assert.Contains("not given", capture.Lines);
    }

    [Fact]
    public void Pause_and_failure_stop_the_game_when_no_ad_answers_and_resume_restarts_it()
    {
        _ui.PuaseButtonFunction();
        Assert.Equal(0f, _f.Rt.Time.TimeScale);
        Assert.True(_ui.pausePanel!.ActiveSelf);
        _ui.Resume();
        Assert.Equal(1f, _f.Rt.Time.TimeScale);
        Assert.False(_ui.pausePanel.ActiveSelf);
        _ui.LevelFailed();
        Assert.Equal(0f, _f.Rt.Time.TimeScale);
        Assert.True(_ui.failedPanel!.ActiveSelf);
    }

    /// <summary>
    /// The four rows pair both ways of stopping the game with both ways of leaving. A time scale
    /// left at 0 would carry into the next scene.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Restart_and_home_from_a_pause_or_a_failure_set_the_time_scale_to_one_before_the_load(bool fromPause, bool restart)
    {
        if (fromPause) _ui.PuaseButtonFunction();
        else _ui.LevelFailed();
        Assert.Equal(0f, _f.Rt.Time.TimeScale);
        if (restart) _ui.Restart();
        else _ui.Home();
        Assert.Equal(1f, _f.Rt.Time.TimeScale);
        Assert.True(_ui.LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void Next_after_the_last_level_picks_a_random_one_which_may_be_the_same()
    {
        _f.Rt.Prefs.SetInt(PrefKeys.SelectedLevel, 6);
        int asked = -1;
        // The stub records the level count it is asked for and returns 6, the current level, to
        // show that a repeat is accepted.
        _ui.RandomLevel = n => { asked = n; return 6; };
        _ui.Next();
        Assert.Equal(7, asked);
        Assert.Equal(6, _f.Rt.Prefs.GetInt(PrefKeys.SelectedLevel));

        // The stub is still in place and would return 6, so a result of 3 shows that the random
        // pick is not used before the last level.
        _f.Rt.Prefs.SetInt(PrefKeys.SelectedLevel, 2);
        _ui.Next();
        Assert.Equal(3, _f.Rt.Prefs.GetInt(PrefKeys.SelectedLevel));
    }

    [Fact]
    public void The_timer_fails_the_city_level_once_when_its_time_runs_out()
    {
        var timerLabel = _f.Rt.CreateObject("timer").AddComponent<Label>();
        _ui.TimerText = timerLabel;
        var timer = _f.Rt.CreateObject("t").AddComponent<LevelTimer>(t => t.totalTime = 2f);
        _f.Rt.Step(1 / 30.0);
        // After one step of 1/30 s about 1.97 s remain, and the label drops the fraction.
        Assert.Equal("00:01", timerLabel.Text);
        int failures = 0;
        // A hundred steps of 1/30 s make about 3.3 s, well past the 2 s limit, which leaves time
        // for a second failure to show.
        for (int i = 0; i < 100; i++)
        {
            _f.Rt.Time.TimeScale = 1f; // failure pauses; keep the clock going to see it fail only once
            _f.Rt.Step(1 / 30.0);
            if (_ui.failedPanel!.ActiveSelf) failures++;
            // Closed again after each step, so the count is of openings and not of frames in which
            // the panel stays up.
            _ui.failedPanel.SetActive(false);
        }
        Assert.Equal(1, failures);
        Assert.True(timer.isFalse);
        Assert.Equal("00:00", timerLabel.Text);
    }
}
