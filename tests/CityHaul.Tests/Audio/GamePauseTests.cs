/*
 * Runs real audio sources in a runtime whose AudioSystem plays into a NullAudioBackend, then reads
 * the backend's voices to see what a device would have been told. Voices are found by their clip,
 * so a test that needs to tell two sources apart gives them different clips. After changing a
 * pause, the time scale or a channel volume, the tests step the runtime before they look at the
 * voices. xUnit builds a new instance for each test, so no pause or volume carries over.
 */
using CityHaul.Engine;
using CityHaul.Engine.Audio;

namespace CityHaul.Tests.Audio;

/// <summary>Gameplay sources stand still with game time; music and menu sources play on; channels scale volumes.</summary>
public sealed class GamePauseTests : IDisposable
{
    private const double Dt = 0.1;
    private readonly Runtime _rt = new();
    private readonly NullAudioBackend _backend = new();
    private readonly AudioSystem _audio;
    private readonly AudioClip _loop = Tone("loop", 1.0);
    private readonly AudioClip _blip = Tone("blip", 0.3);

    public GamePauseTests()
    {
        // The cap has to be above Dt, or a 0.1 s step could be cut short and the playback time
        // checked below would not match.
        _rt.Time.MaximumDeltaTime = 1f;
        _audio = _rt.AddSystem(new AudioSystem(_backend));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The samples are silence, since only identity and length matter here: 0.3 s at 8000 Hz gives
    /// 2400 samples.
    /// </summary>
    private static AudioClip Tone(string name, double seconds) => AudioClip.FromSamples(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>
    /// PlayOnAwake is turned off while the component is being configured, so no voice exists until
    /// a test calls Play.
    /// </summary>
    private AudioSource Source(bool gameplay, AudioChannel channel = AudioChannel.Effects) =>
        _rt.CreateObject(gameplay ? "engine" : "music").AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Clip = _loop;
            s.Loop = true;
            s.PausesWithGame = gameplay;
            s.Channel = channel;
        });

    /// <summary>
    /// Single throws unless exactly one voice has this clip, so this also fails when a voice is
    /// missing or doubled.
    /// </summary>
    private VoiceState StateOf(AudioClip clip) => _backend.Voices.Single(v => v.Clip == clip).State;

    public static TheoryData<string> Pausers => ["pause reason", "time scale"];

    [Theory]
    [MemberData(nameof(Pausers))]
    public void Gameplay_loops_hold_where_they_were_while_music_plays_on(string pauser)
    {
        var engine = Source(gameplay: true);
        var music = Source(gameplay: false);
        engine.Play();
        // Loop stays on from the helper: the blip lasts 0.3 s but the test runs 0.4 s before
        // checking it, so without looping it would have ended.
        music.Clip = _blip;
        music.Play();
        _rt.Step(Dt);

        if (pauser == "pause reason") _rt.Pause.Hold(PauseReason.Result);
        else _rt.Time.TimeScale = 0f;
        _rt.StepFrames(3, Dt);
        Assert.True(engine.IsHeldByGame);
        Assert.True(engine.HasVoice);
        Assert.False(engine.IsPlaying);
        Assert.Equal(VoiceState.Paused, StateOf(_loop));
        // Only the step before the hold counts: one step of 0.1 s, with nothing added by the three
        // held ones.
        Assert.Equal(0.1, engine.PlaybackTime, 6);
        Assert.Equal(VoiceState.Playing, StateOf(_blip));

        // Both ways of pausing are undone whichever one the row used, so the two rows share this
        // ending.
        _rt.Pause.Clear();
        _rt.Time.TimeScale = 1f;
        _rt.Step(Dt);
        Assert.False(engine.IsHeldByGame);
        Assert.Equal(VoiceState.Playing, StateOf(_loop));
    }

    [Fact]
    public void Sounds_started_during_the_pause_wait_for_the_game_and_a_source_paused_by_code_stays_paused()
    {
        var engine = Source(gameplay: true);
        var horn = Source(gameplay: true);
        // This pause belongs to the source itself, so releasing the game's pause must not lift it.
        horn.Pause();
        _rt.Pause.Hold(PauseReason.Player);
        _rt.Step(Dt);
        engine.Play();
        engine.PlayOneShot(_blip);
        Assert.All(_backend.Voices, v => Assert.Equal(VoiceState.Paused, v.State));

        _rt.Pause.Release(PauseReason.Player);
        _rt.Step(Dt);
        Assert.All(_backend.Voices, v => Assert.Equal(VoiceState.Playing, v.State));
        Assert.True(horn.IsPaused);
        horn.Play();
        _rt.Step(Dt);
        // The three are the engine loop, the horn and the one-shot, which has sounded for two
        // steps, 0.2 s of its 0.3 s.
        Assert.Equal(3, _backend.Voices.Count(v => v.State == VoiceState.Playing));
    }

    [Fact]
    public void A_gameplay_source_enabled_during_the_pause_starts_held()
    {
        _rt.Time.TimeScale = 0f;
        _rt.Step(Dt);
        // PlayOnAwake is left at its default here, so enabling the source is what starts the
        // voice, and it must start paused.
        var rain = _rt.CreateObject("rain").AddComponent<AudioSource>(s =>
        {
            s.Clip = _loop;
            s.Loop = true;
            s.PausesWithGame = true;
        });
        Assert.True(rain.IsHeldByGame);
        Assert.Equal(VoiceState.Paused, StateOf(_loop));
    }

    [Fact]
    public void Channel_volumes_scale_their_sources_only()
    {
        var engine = Source(gameplay: true);
        var music = Source(gameplay: false, AudioChannel.Music);
        music.Clip = _blip;
        engine.Volume = 0.8f;
        engine.Play();
        music.Play();
        _audio.SetChannelVolume(AudioChannel.Effects, 0.5f);
        // A volume that is not a number must come out as silence, and one above 1 is limited to 1,
        // as the 3 below shows. The engine's own 0.8 times the channel's 0.5 gives 0.4.
        _audio.SetChannelVolume(AudioChannel.Music, float.NaN);
        _rt.Step(Dt);
        Assert.Equal(0.4f, _backend.Voices.Single(v => v.Clip == _loop).Volume, 5);
        Assert.Equal(0f, _backend.Voices.Single(v => v.Clip == _blip).Volume);
        _audio.SetChannelVolume(AudioChannel.Music, 3f);
        _rt.Step(Dt);
        Assert.Equal(1f, _backend.Voices.Single(v => v.Clip == _blip).Volume);
    }
}
