/*
 * Plays the end of a city level against a recording audio backend and pad. The constructor first
 * clears the static managers, then builds the city fixture, adds the audio and rumble systems, and
 * creates the sound and haptic services and the UI with its two end panels. One frame runs before
 * a test calls LevelComplete or LevelFailed and reads what was recorded.
 */
using CityHaul.Engine.Audio;
using CityHaul.Engine.Haptics;
using CityHaul.Game.Ads;
using CityHaul.Game.Feedback;
using CityHaul.Game.Gameplay.City;
using CityHaul.Tests.City;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Feedback;

/// <summary>The end of a city level as heard and felt: the win and loss stingers, the win's pulse.</summary>
[Collection(SingletonCollection.Name)]
public sealed class StingerTests : IDisposable
{
    private readonly CityControllerFixture _f;
    private readonly NullAudioBackend _backend = new();
    private readonly FakeRumble _pad = new();
    private readonly UiManager _ui;

    public StingerTests()
    {
        AdManager.instance = null;
        UiManager.instance = null;
        AfxManager.inst = null;
        HapticsManager.inst = null;
        _f = new CityControllerFixture(level: 0, vehicle: 0);
        _f.Rt.AddSystem(new AudioSystem(_backend));
        _f.Rt.AddSystem(new RumbleSystem(_f.Rt, _pad));
        AfxManager.Create(_f.Rt);
        HapticsManager.Create(_f.Rt);
        _ui = _f.Rt.CreateObject("UiManager").AddComponent<UiManager>(u =>
        {
            // The end panels start hidden, as in a level still being played.
            u.winPanel = _f.Rt.CreateObject("win", active: false);
            u.failedPanel = _f.Rt.CreateObject("failed", active: false);
        });
        _f.Rt.Step(1 / 60.0);
    }

    public void Dispose()
    {
        _f.Dispose();
        AfxManager.inst = null;
        HapticsManager.inst = null;
        AndroidHapticManagerNew.Attach(null);
    }

    /// <summary>
    /// Counts the backend's voices for a clip, so a sound started twice shows as 2.
    /// </summary>
    private int Plays(AudioClip clip) => _backend.Voices.Count(v => v.Clip == clip);

    [Fact]
    public void A_win_plays_the_win_stinger_and_a_heavy_pulse()
    {
        _ui.LevelComplete();
        Assert.Equal(1, Plays(GameSounds.Win));
        Assert.Equal(0, Plays(GameSounds.Lose));
        Assert.Equal(["rumble 1.00 60"], _pad.Calls);
    }

    [Fact]
    public void A_loss_plays_the_loss_stinger_which_is_heard_through_the_stopped_game()
    {
        _ui.LevelFailed();
        Assert.Equal(0f, _f.Rt.Time.TimeScale);
        // Game time stands still at scale 0 after a loss. The voice must still be playing after
        // ten frames, so audio cannot hang on the time scale.
        _f.Rt.StepFrames(10);
        var lose = _backend.Voices.Single(v => v.Clip == GameSounds.Lose);
        Assert.Equal(VoiceState.Playing, lose.State);
        Assert.Equal(0, Plays(GameSounds.Win));
        // A loss is heard but not felt.
        Assert.Empty(_pad.Calls);
    }
}
