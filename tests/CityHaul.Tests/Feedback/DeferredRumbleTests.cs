/*
 * Counts calls to the factory given to a DeferredRumbleBackend to pin down when the pad is opened,
 * first through a RumbleSystem's frames and then by bare Poll calls.
 */
using CityHaul.Engine;
using CityHaul.Engine.Haptics;
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Feedback;

/// <summary>The pad opened in the second frame rather than at start-up: what happens before, at and after.</summary>
public sealed class DeferredRumbleTests
{
    [Fact]
    public void The_pad_opens_at_the_second_frame_and_requests_before_it_are_dropped_without_error()
    {
        int opened = 0;
        var pad = new FakeRumble();
        var deferred = new DeferredRumbleBackend(() => { opened++; return pad; });
        using var rt = new Runtime(new MemoryPreferenceStore());
        var rumble = rt.AddSystem(new RumbleSystem(rt, deferred));

        Assert.False(rumble.HasVibrator);
        // Dropped, not kept for later: after the pad opens, its calls hold just the second
        // request.
        rumble.OneShot(50, 255);
        rt.Step(1 / 60.0);
        Assert.Equal(0, opened);
        Assert.Empty(pad.Calls);

        rt.Step(1 / 60.0);
        Assert.Equal(1, opened);
        Assert.True(rumble.HasVibrator);
        rumble.OneShot(50, 255);
        // Strength 255 is the top of the range and reaches the pad as 1.00.
        Assert.Equal(["rumble 1.00 50"], pad.Calls);

        rt.StepFrames(5);
        Assert.Equal(1, opened);
        deferred.Shutdown();
        Assert.True(pad.ShutDown);
    }

    [Fact]
    public void A_run_that_ends_before_the_second_frame_never_opens_the_pad()
    {
        int opened = 0;
        var deferred = new DeferredRumbleBackend(() => { opened++; return new FakeRumble(); });
        // One poll stands for the first frame. The two after Shutdown would bring the count to
        // three, yet must not open the pad.
        deferred.Poll();
        deferred.Shutdown();
        deferred.Poll();
        deferred.Poll();
        Assert.Equal(0, opened);
        Assert.Null(deferred.Inner);
    }
}
