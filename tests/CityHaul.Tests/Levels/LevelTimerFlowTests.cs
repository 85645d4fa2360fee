/*
 * Runs the city scene with physics and UI and compares the level timer's remaining seconds with
 * the label and the failed panel. Start loads the scene and hands back the running timer, and only
 * after it may a test read Ui, which relies on the static UiManager instance. The tests then hold
 * the game in different ways, or shorten the time left and let it run out.
 */
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.City;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Levels;

/// <summary>A timed city level in the real scene: the countdown as the player sees it while paused and at zero.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelTimerFlowTests : IDisposable
{
    private const int TimedLevel = 2;
    private readonly Runtime _rt = new(new MemoryPreferenceStore());

    public void Dispose() => _rt.Dispose();

    private LevelTimer Start(int storedMode)
    {
        // Clears a static that an earlier test may have left set.
        AdManager.instance = null;
        _rt.AddSystem(new PhysicsSystem(_rt));
        _rt.AddSystem(new UiSystem(_rt));
        GameSetup.Configure(_rt, new GameOptions { StartScene = SceneIndex.City });
        // The level and mode are stored before the scene loads, so that they are in place when it
        // is built.
        _rt.Prefs.SetInt(PrefKeys.SelectedLevel, TimedLevel);
        _rt.Prefs.SetInt(PrefKeys.SelectedMode, storedMode);
        _rt.Scenes.LoadScene(SceneIndex.City);
        _rt.StepFrames(5);
        var timers = new List<LevelTimer>();
        _rt.Objects.FindAll(timers);
        // Exactly one timer may be live; others in the scene are allowed as long as they are not
        // active and enabled.
        return Assert.Single(timers, t => t.IsActiveAndEnabled);
    }

    private static UiManager Ui => UiManager.instance!;

    public static TheoryData<string> Pauses => ["pause button", "window away", "failed panel"];

    [Theory]
    [MemberData(nameof(Pauses))]
    public void The_countdown_and_its_label_stand_still_while_the_game_is_paused(string how)
    {
        var timer = Start(PrefKeys.ModeCity);
        _rt.StepFrames(60);
        float left = timer.totalTime;
        string shown = Ui.TimerText!.Text;
        Assert.NotEqual("", shown);
        switch (how)
        {
            case "pause button": Ui.PuaseButtonFunction(); break;
            case "window away": _rt.Application.SetFocus(false); break;
            default: _rt.Pause.Hold(PauseReason.Result); break;
        }
        // Thirty seconds' worth of frames, so even a slow leak in the countdown would show.
        _rt.StepFrames(60 * 30);
        Assert.Equal(left, timer.totalTime);
        Assert.Equal(shown, Ui.TimerText.Text);
        Assert.False(Ui.failedPanel!.ActiveSelf);
        Assert.False(timer.isFalse);
    }

    [Theory]
    [InlineData(PrefKeys.ModeCity)]
    [InlineData(PrefKeys.ModeNone)] // a developer's start straight into the city
    [InlineData(PrefKeys.ModeOffRoad)] // the last play was off-road
    public void Running_out_fails_the_city_level_whatever_mode_was_stored_before(int storedMode)
    {
        var timer = Start(storedMode);
        // One second is left: after 30 frames half of it remains and the panel must still be down,
        // and after 70 it has run out.
        timer.totalTime = 1f;
        _rt.StepFrames(30);
        Assert.False(Ui.failedPanel!.ActiveSelf);
        _rt.StepFrames(40);
        Assert.True(timer.isFalse);
        Assert.True(Ui.failedPanel.ActiveSelf);
        Assert.True(_rt.Pause.Holds(PauseReason.Result));
        Assert.Equal("00:00", Ui.TimerText!.Text);
    }
}
