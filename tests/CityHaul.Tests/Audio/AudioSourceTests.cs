/*
 * Checks an AudioSource by the voices it leaves in a NullAudioBackend, which the runtime's
 * AudioSystem plays through. A test starts clips, steps the runtime and reads the backend's voices
 * and its counts of loaded clips and started voices. Play and Stop act within the call, while a
 * changed volume, pitch or loop setting reaches a playing voice during the next step. Expected
 * times follow from the step: at 0.1 s each, the two shared clips last five and three steps.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Audio;

public class AudioSourceTests
{
    private const double Dt = 0.1;
    private readonly Runtime _rt = new();
    private readonly NullAudioBackend _backend = new();
    private readonly AudioSystem _audio;
    private readonly AudioClip _half = Tone("half", 0.5);
    private readonly AudioClip _blip = Tone("blip", 0.3);

    public AudioSourceTests()
    {
        _rt.Time.MaximumDeltaTime = 1f;
        _audio = _rt.AddSystem(new AudioSystem(_backend));
    }

    /// <summary>
    /// Length is seconds × rate samples, so 0.5 s gives 4000 and 0.3 s gives 2400. It has to be
    /// static because the field initialisers above call it.
    /// </summary>
    private static AudioClip Tone(string name, double seconds)
    {
        const int rate = 8000;
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.2f);
        return AudioClip.FromSamples(name, s, rate);
    }

    /// <summary>
    /// Settings go in through AddComponent's callback, since a source that plays on awake needs its
    /// clip by then. PlayOnAwake is off unless asked for, so a test starts with no voices;
    /// configure runs last and can override the rest.
    /// </summary>
    private AudioSource Source(Action<AudioSource>? configure = null, bool playOnAwake = false) =>
        _rt.CreateObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = playOnAwake;
            s.Clip = _half;
            configure?.Invoke(s);
        });

    [Fact]
    public void A_clip_prepared_ahead_is_loaded_before_its_first_play_which_then_makes_no_garbage()
    {
        var horn = Source();
        _rt.Step(Dt);
        horn.PlayOneShot(_half); // the code path has run once
        _rt.Step(Dt);
        // Loads the blip beside the clip already played, which makes two. The play below must find
        // it loaded, so the count stays at two.
        horn.Prepare(_blip);
        Assert.Equal(2, _backend.LoadedClips);
        long before = GC.GetAllocatedBytesForCurrentThread();
        horn.PlayOneShot(_blip);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(2, _backend.LoadedClips);
        Assert.Contains(_backend.Voices, v => v.Clip == _blip);
    }

    [Fact]
    public void A_loop_started_and_stopped_over_and_over_makes_no_garbage_and_each_start_is_a_fresh_voice()
    {
        var tyres = Source(s => s.Loop = true);
        _rt.Step(Dt);
        void Cycle()
        {
            for (int i = 0; i < 50; i++)
            {
                tyres.Play();
                _rt.Step(Dt);
                tyres.Stop();
                _rt.Step(Dt);
            }
        }
        // Runs once unmeasured, so one-time allocations of the first starts and stops fall outside
        // the count.
        Cycle();
        long allocated = Support.Allocations.LeastOf(3, Cycle);
        Assert.Equal(0, allocated);

        tyres.Play();
        // 0.7 s of a 0.5 s loop is one wrap and 0.2 s more. The voice started afterwards must
        // therefore show a loop count and position that began again from zero.
        for (int i = 0; i < 7; i++) _rt.Step(Dt);
        var voice = Assert.Single(_backend.Voices);
        Assert.Equal(1, voice.Loops);
        // Copied before Stop, so the comparison still works if the next start reuses the same
        // voice object.
        int id = voice.Id;
        tyres.Stop();
        Assert.Null(_backend.Find(id));
        tyres.Play();
        var again = Assert.Single(_backend.Voices);
        Assert.NotEqual(id, again.Id);
        Assert.Equal(0, again.Loops);
        Assert.Equal(0, again.Position);
        Assert.Equal(VoiceState.Playing, again.State);
    }

    [Fact]
    public void A_clip_plays_for_its_length_in_real_time_even_when_the_game_is_paused()
    {
        var src = Source();
        // Sound runs on unscaled time, so the clip must end on the fifth step although game time
        // stands still.
        _rt.Time.TimeScale = 0f;
        src.Play();
        Assert.True(src.IsPlaying);

        _rt.StepFrames(4, Dt);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4, src.PlaybackTime, 6);

        _rt.Step(Dt);
        Assert.False(src.IsPlaying);
        Assert.Empty(_backend.Voices);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var src = Source(s => s.Volume = 0.8f);
        src.Play();
        src.PlayOneShot(_blip);
        _rt.Step(Dt);
        src.PlayOneShot(_blip, 0.5f);
        src.PlayOneShot(_blip, 0.25f);

        Assert.Equal(4, _backend.Voices.Count);
        Assert.Equal(3, src.OneShotCount);
        // In starting order: the main clip at the source's 0.8, then 0.8 × 1, 0.8 × 0.5 and 0.8 ×
        // 0.25.
        Assert.Equal([0.8f, 0.8f, 0.4f, 0.2f], _backend.Voices.Select(v => v.Volume));

        _rt.StepFrames(2, Dt);   // the first blip has run its 0.3 s
        Assert.Equal(2, src.OneShotCount);
        Assert.True(src.IsPlaying);
        _rt.StepFrames(3, Dt);
        Assert.Equal(0, src.OneShotCount);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Each_clip_is_loaded_once_however_often_it_plays()
    {
        var src = Source();
        for (int i = 0; i < 5; i++)
        {
            src.Play();
            src.PlayOneShot(_blip);
        }
        Assert.Equal(2, _backend.LoadedClips);
        Assert.Equal(10, _backend.StartedVoices);
        Assert.Equal(5 + 1, _backend.Voices.Count); // Play restarts the main clip; one-shots pile up
    }

    [Fact]
    public void A_looping_clip_wraps_round_until_looping_is_turned_off()
    {
        var src = Source(s => s.Loop = true);
        src.Play();
        // 2.2 s holds four whole turns of 0.5 s and leaves 0.2 s.
        _rt.StepFrames(22, Dt);
        Assert.True(src.IsPlaying);
        var voice = Assert.Single(_backend.Voices);
        Assert.Equal(4, voice.Loops);
        Assert.Equal(0.2, src.PlaybackTime, 6);

        src.Loop = false;
        _rt.Step(Dt);          // handed to the backend after LateUpdate
        Assert.False(voice.Loop);
        // The voice was at 0.3 s after the last step, so two more bring it to its end at 0.5 s.
        _rt.StepFrames(2, Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Pause_holds_every_voice_where_it_is_and_unpause_carries_on()
    {
        var src = Source();
        src.Play();
        src.PlayOneShot(_blip);
        _rt.StepFrames(2, Dt);

        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        _rt.StepFrames(10, Dt);
        Assert.Equal(0.2, src.PlaybackTime, 6);
        Assert.Equal(1, src.OneShotCount);

        src.UnPause();
        Assert.True(src.IsPlaying);
        // Both voices resume at 0.2 s and reach 0.4 s, past the blip's 0.3 s but short of the main
        // clip's 0.5 s.
        _rt.StepFrames(2, Dt);
        Assert.Equal(0.4, src.PlaybackTime, 6);
        Assert.True(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void Stop_silences_the_main_clip_and_the_one_shots()
    {
        var src = Source(s => s.Loop = true);
        src.Play();
        src.PlayOneShot(_blip);
        // No step follows, so the voices must be gone when the call returns.
        src.Stop();

        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
        Assert.Empty(_backend.Voices);
    }

    public enum Silencing { DeactivateObject, DeactivateParent, DisableComponent, DestroyObject }

    [Theory]
    [InlineData(Silencing.DeactivateObject)]
    [InlineData(Silencing.DeactivateParent)]
    [InlineData(Silencing.DisableComponent)]
    [InlineData(Silencing.DestroyObject)]
    public void A_source_that_stops_being_live_stops_everything_it_plays(Silencing how)
    {
        var truck = _rt.CreateObject("truck");
        var src = _rt.CreateObject("engine", truck.Transform).AddComponent<AudioSource>(s =>
        {
            s.Clip = _half;
            s.Loop = true;
        });
        // Play is not called: PlayOnAwake is left at its default, and the other voice expected
        // below is the main clip started by it.
        src.PlayOneShot(_blip);
        Assert.Equal(2, _backend.Voices.Count);

        switch (how)
        {
            case Silencing.DeactivateObject: src.GameObject.SetActive(false); break;
            case Silencing.DeactivateParent: truck.SetActive(false); break;
            case Silencing.DisableComponent: src.Enabled = false; break;
            case Silencing.DestroyObject: src.GameObject.Destroy(); break;
        }
        // One step gives each way of silencing time to act. The loop never ends by itself and the
        // blip has 0.2 s left, so an empty list can only come from the silencing.
        _rt.Step(Dt);

        Assert.Empty(_backend.Voices);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_source_comes_back()
    {
        var src = Source(s => s.Loop = true, playOnAwake: true);
        Assert.True(src.IsPlaying);

        src.GameObject.SetActive(false);
        src.GameObject.SetActive(true);

        Assert.True(src.IsPlaying);
        Assert.Equal(2, _backend.StartedVoices);
    }

    [Fact]
    public void Playing_an_inactive_source_warns_and_plays_nothing()
    {
        var src = Source();
        src.GameObject.SetActive(false);
        using var log = Log.Capture();

        src.Play();
        src.PlayOneShot(_blip);

        Assert.Equal(0, _backend.StartedVoices);
        Assert.Equal(2, log.Lines.Count(l => l.Contains("not active")));
    }

    [Fact]
    public void Without_an_audio_system_a_source_warns_once_and_stays_silent()
    {
        var rt = new Runtime();
        using var log = Log.Capture();
        var src = rt.CreateObject("speaker").AddComponent<AudioSource>(s => s.Clip = _half);
        src.Play();
        src.PlayOneShot(_blip);
        rt.StepFrames(3, Dt);

        Assert.False(src.IsPlaying);
        Assert.Single(log.Lines, l => l.Contains("no AudioSystem"));
    }

    [Fact]
    public void Volume_reaching_the_device_is_source_times_listener_times_master_and_mute_silences()
    {
        var listener = _rt.CreateObject("camera").AddComponent<AudioListener>(l => l.Volume = 0.5f);
        _audio.MasterVolume = 0.8f;
        var src = Source(s => s.Volume = 0.5f);
        src.Play();
        var voice = Assert.Single(_backend.Voices);
        // Source 0.5 × listener 0.5 × master 0.8. With the listener at 1 it becomes 0.4 below, on
        // the same voice.
        Assert.Equal(0.2f, voice.Volume, 5);

        listener.Volume = 1f;
        _rt.Step(Dt);
        Assert.Equal(0.4f, voice.Volume, 5);

        src.Mute = true;
        _rt.Step(Dt);
        Assert.Equal(0f, voice.Volume);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Pitch_changes_reach_a_playing_voice_and_speed_it_up()
    {
        var src = Source();
        src.Play();
        src.Pitch = 2f;
        _rt.Step(Dt);
        Assert.Equal(2f, _backend.Voices[0].Pitch);
        _rt.Step(Dt);
        // The first step still runs at the old speed and adds 0.1 s; the new pitch takes hold for
        // the second, which adds 0.2 s.
        Assert.Equal(0.3, src.PlaybackTime, 6);
    }

    /// <summary>
    /// Volume falls in a straight line between the two distances: at 31 it is (60 − 31) / (60 − 2)
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]     // inside the near distance
    [InlineData(31f, 0.5f)]  // half way from 2 to 60
    [InlineData(60f, 0f)]    // at the far distance
    [InlineData(200f, 0f)]
    public void Spatial_sources_fade_with_distance_from_the_listener(float distance, float expected)
    {
        var ears = _rt.CreateObject("ears").AddComponent<AudioListener>();
        // Off the origin, so a distance measured from there and not from the listener would give a
        // wrong volume at 1, 31 and 60.
        ears.Transform.LocalPosition = new(5, 0, 5);
        var src = Source(s => { s.Spatial = true; s.MinDistance = 2f; s.MaxDistance = 60f; s.Loop = true; });
        src.Play();
        src.Transform.LocalPosition = ears.Transform.LocalPosition + new Vector3(0, 0, -distance);
        _rt.Step(Dt);
        Assert.Equal(expected, _backend.Voices[0].Volume, 4);
    }

    [Fact]
    public void Shutting_the_runtime_down_stops_voices_and_unloads_clips_but_leaves_the_device()
    {
        var src = Source(s => s.Loop = true);
        src.Play();
        _rt.Dispose();

        Assert.Empty(_backend.Voices);
        Assert.Equal(0, _backend.LoadedClips);
        // The test made the backend and handed it in, so disposing the runtime must not shut it
        // down.
        Assert.False(_backend.IsShutDown);
    }
}
