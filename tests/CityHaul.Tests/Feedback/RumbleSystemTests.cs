/*
 * Checks how RumbleSystem turns waveforms into pad calls as frames pass, what stops a repeating
 * one, and how impact speed picks a pulse. Each test builds its own FeedbackRig, starts a waveform
 * or an impact, steps the runtime and compares the text the fake pad recorded.
 */
using CityHaul.Engine;
using CityHaul.Game.Feedback;
using CityHaul.Packages.Vehicles;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Feedback;

/// <summary>Waveforms stepped on the pad over real time, and where the game asks for pulses.</summary>
[Collection(SingletonCollection.Name)]
public sealed class RumbleSystemTests
{
    /// <summary>
    /// In seconds: a 100 ms timing lasts two of these frames.
    /// </summary>
    private const double Frame = 0.05;

    [Fact]
    public void A_waveform_steps_through_its_timings_and_ends()
    {
        using var rig = new FeedbackRig();
        // Timings alternate between off and on, starting with off. The zero skips the first pause,
        // leaving 100 ms each of on, off and on, which is six frames, so eight run past the end.
        rig.Rumble.Waveform([0, 100, 100, 100], null, -1);
        for (int i = 0; i < 8; i++) rig.Rt.Step(Frame);
        Assert.Equal(["stop", "rumble 1.00 150", "stop", "rumble 1.00 150", "stop"], rig.Pad.Calls);
        Assert.False(rig.Rumble.IsPlayingWaveform);
    }

    public static TheoryData<string> Stoppers => ["pause", "focus pause", "window focus", "time scale", "quit", "shutdown"];

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_repeating_waveform_stops_on_pause_focus_loss_and_quit(string stopper)
    {
        using var rig = new FeedbackRig();
        // Repeating from index 0 loops the whole pattern, a 200 ms cycle, so the twenty frames
        // below cover five rounds. Amplitude 200 of 255 is the 0.78 seen on the pad.
        rig.Rumble.Waveform([100, 100], [0, 200], 0);
        for (int i = 0; i < 20; i++) rig.Rt.Step(Frame);
        Assert.True(rig.Rumble.IsRepeating);
        Assert.Contains("rumble 0.78 150", rig.Pad.Calls);

        switch (stopper)
        {
            case "pause": rig.Rt.Pause.Hold(PauseReason.Player); break;
            case "focus pause": rig.Rt.Pause.Hold(PauseReason.Focus); break;
            case "window focus": rig.Rt.Application.SetFocus(false); break;
            case "time scale": rig.Rt.Time.TimeScale = 0f; break;
            case "quit": rig.Rt.Application.Quit(); break;
            case "shutdown": rig.Rumble.Shutdown(); break;
        }
        // Losing window focus and quitting must stop the motor at once, since no further frame may
        // come. The other cases are checked after one more frame.
        if (stopper is "window focus" or "quit") Assert.False(rig.Rumble.IsPlayingWaveform);
        rig.Rt.Step(Frame);
        Assert.False(rig.Rumble.IsPlayingWaveform);
        Assert.Equal("stop", rig.Pad.Calls[^1]);
        // Every cause is lifted below and ten frames run. The call count must stay the same,
        // because a stopped waveform does not resume.
        int calls = rig.Pad.Calls.Count;
        rig.Rt.Pause.Clear();
        rig.Rt.Time.TimeScale = 1f;
        rig.Rt.Application.SetFocus(true);
        for (int i = 0; i < 10; i++) rig.Rt.Step(Frame);
        Assert.Equal(calls, rig.Pad.Calls.Count);
    }

    [Fact]
    public void A_one_shot_ends_a_running_waveform_and_bad_waveforms_are_refused()
    {
        using var rig = new FeedbackRig();
        rig.Rumble.Waveform([100, 100], null, 0);
        rig.Rumble.OneShot(60, 255);
        Assert.False(rig.Rumble.IsPlayingWaveform);
        // Index 2 is just past a two-entry pattern.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Rumble.Waveform([100, 100], null, 2));
        // Repeating from index 1 would loop over a single 0 ms entry, a cycle that takes no time.
        Assert.Throws<ArgumentException>(() => rig.Rumble.Waveform([100, 0], null, 1));
        // One amplitude for two timings is an error here, whereas the Android wrapper drops
        // amplitudes that do not fit.
        Assert.Throws<ArgumentException>(() => rig.Rumble.Waveform([100, 100], [1], -1));
    }

    [Theory]
    [InlineData(3f, null)]
    [InlineData(6f, "rumble 1.00 50")]
    [InlineData(12f, "rumble 1.00 60")]
    public void Hard_hits_of_the_player_vehicle_rumble_by_how_hard(float closingSpeed, string? felt)
    {
        using var rig = new FeedbackRig();
        HapticsManager.Create(rig.Rt);
        var kit = VehicleKit.Install(rig.Rt);
        var hooks = rig.Rt.CreateObject("Hooks").AddComponent<ImpactRumble>();
        rig.Rt.Step(FeedbackRig.Dt);
        // The handler is called directly with null as its first argument, so the closing speed
        // alone decides: 3 is too soft to feel, 6 gives the 50 ms pulse and 12 the 60 ms one.
        hooks.OnImpact(null!, closingSpeed);
        Assert.Equal(felt == null ? [] : [felt], rig.Pad.Calls);
        Assert.NotNull(kit);
    }
}
