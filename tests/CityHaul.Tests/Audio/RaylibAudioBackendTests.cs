/*
 * Takes one script of calls through the device backend, first directly and then through an
 * AudioSystem. The expectations are the same with or without a sound device, apart from the
 * warning count, which IsSilent decides. Shutdown sits in the finally block so that a failed
 * assertion still releases the device, and the last check needs the backend closed.
 */
using CityHaul.Desktop.Audio;
using CityHaul.Engine;
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Audio;

/// <summary>The real device backend, wherever the tests run: with a sound device it plays (briefly and quietly),
/// without one it must say so once and then behave like the silent backend.</summary>
public class RaylibAudioBackendTests
{
    [Fact]
    public void Plays_overlapping_and_looping_voices_or_runs_silently_after_one_warning()
    {
        // Capture must be open before the backend is constructed, because the warning is counted
        // straight after the constructor.
        using var log = Log.Capture();
        var backend = new RaylibAudioBackend();
        try
        {
            int warnings = log.Lines.Count(l => l == RaylibAudioBackend.UnavailableMessage);
            Assert.Equal(backend.IsSilent ? 1 : 0, warnings);

            int click = backend.LoadClip(ToneGenerator.Click());
            int engine = backend.LoadClip(ToneGenerator.EngineLoop());
            Assert.True(click >= 0 && engine >= 0);

            int a = backend.Play(click, 0.05f, 1f, loop: false);
            int b = backend.Play(click, 0.05f, 1.5f, loop: false);
            int loop = backend.Play(engine, 0.05f, 1f, loop: true);
            // The count reaches 3 only if the ids are all different and none is negative; two of
            // them share a clip, so a replay must not reuse the running voice.
            Assert.Equal(3, new[] { a, b, loop }.Distinct().Count(id => id >= 0));
            Assert.All(new[] { a, b, loop }, v => Assert.Equal(VoiceState.Playing, backend.GetState(v)));

            backend.Pause(loop);
            Assert.Equal(VoiceState.Paused, backend.GetState(loop));
            backend.Resume(loop);
            backend.SetVolume(loop, 0.02f);
            backend.SetPitch(loop, 1.2f);
            backend.Update(1f / 60f);
            Assert.Equal(VoiceState.Playing, backend.GetState(loop));

            backend.Stop(loop);
            // Stopping a stopped voice must do nothing, and an id that was not handed out reads as
            // Stopped.
            backend.Stop(loop);
            Assert.Equal(VoiceState.Stopped, backend.GetState(loop));
            Assert.Equal(VoiceState.Stopped, backend.GetState(12345));

            // Through the engine, as the game uses it.
            using var rt = new Runtime();
            // The runtime is disposed at the end of the try block, before the shutdowns in
            // finally.
            rt.AddSystem(new AudioSystem(backend));
            var src = rt.CreateObject("horn").AddComponent<AudioSource>(s => { s.Clip = ToneGenerator.Horn(); s.Volume = 0.05f; });
            Assert.True(src.IsPlaying);
            rt.StepFrames(3);
        }
        finally
        {
            backend.Shutdown();
            backend.Shutdown();
        }
        Assert.Equal(-1, backend.Play(0, 1f, 1f, false));
    }
}
