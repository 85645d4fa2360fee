/*
 * Puts a TaskCompletionSource in the place of the worker that opens the device, so each test
 * decides when and how the opening ends. A successful result must become the target of later
 * calls, while an exception must be replaced by a NullAudioBackend that still hands out voices.
 */
using CityHaul.Engine.Audio;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Audio;

/// <summary>The sound device opened on a worker: calls go to it once it is open; a device that failed leaves the game silent.</summary>
public sealed class PendingAudioBackendTests
{
    [Fact]
    public void Calls_go_to_the_device_once_it_has_opened_and_shutting_down_closes_it()
    {
        var device = new NullAudioBackend();
        var opening = new TaskCompletionSource<IAudioBackend>();
        var pending = new PendingAudioBackend(opening.Task);
        Assert.Null(pending.Device);

        opening.SetResult(device);
        var clip = AudioClip.FromSamples("beep", new float[100], 22050);
        int voice = pending.Play(pending.LoadClip(clip), 1f, 1f, loop: true);
        Assert.Same(device, pending.Device);
        Assert.Equal(VoiceState.Playing, pending.GetState(voice));
        Assert.Single(device.Voices, v => v.Clip == clip);

        // Shutting down twice must be harmless.
        pending.Shutdown();
        pending.Shutdown();
        Assert.True(device.IsShutDown);
    }

    [Fact]
    public void A_device_that_failed_to_open_leaves_a_silent_backend_and_says_so_once()
    {
        var opening = new TaskCompletionSource<IAudioBackend>();
        opening.SetException(new DllNotFoundException("no libasound"));
        var pending = new PendingAudioBackend(opening.Task);
        // Capture starts after the constructor, so the single line counted below has to be logged
        // once the calls begin. Play, Update and Shutdown all follow, which shows that the message
        // is not repeated per call.
        using var log = Log.Capture();

        var clip = AudioClip.FromSamples("beep", new float[100], 22050);
        int voice = pending.Play(pending.LoadClip(clip), 1f, 1f, loop: false);
        pending.Update(0.1f);
        pending.Shutdown();

        Assert.IsType<NullAudioBackend>(pending.Device);
        Assert.Single(log.Lines, l => l.Contains("did not open", StringComparison.Ordinal) && l.Contains("no libasound", StringComparison.Ordinal));
        Assert.True(voice >= 0);
    }
}
