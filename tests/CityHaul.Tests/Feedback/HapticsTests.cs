/*
 * Checks the haptic path at two levels. The demo buttons are driven through a FeedbackRig, where
 * the stored vibration setting, the HapticsManager service and a connected pad decide whether a
 * pulse is felt. The Android wrapper is driven directly against FakeVibrator, which turns each
 * platform call into a line of text that the tests compare in order. The wrapper holds its
 * vibrator and log level statically, so the constructor attaches a new fake for each test and
 * Dispose detaches it again.
 */
using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Haptics;
using CityHaul.Game.App;
using CityHaul.Game.Feedback;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Feedback;

/// <summary>A phone-like vibrator that records calls, for the wrapper's API-level and amplitude rules.</summary>
internal sealed class FakeVibrator : IVibrator
{
    public int ApiLevel { get; set; } = 29;
    /// <summary>
    /// Answers as the platform does when it names no concrete strength. A test that needs a usable
    /// default has to set one in the range 1 to 255.
    /// </summary>
    public int DefaultAmplitude { get; set; } = -1;
    public int EffectClick => 0;
    public int EffectDoubleClick => 1;
    public int EffectHeavyClick => 5;
    public int EffectTick => 2;
    public bool HasVibrator { get; set; } = true;
    public bool HasAmplitudeControl { get; set; } = true;
    public List<string> Calls { get; } = [];

    public void Cancel() => Calls.Add("cancel");
    public void Vibrate(long milliseconds) => Calls.Add($"legacy {milliseconds}");
    public void Vibrate(long[] pattern, int repeat) => Calls.Add($"legacy ({string.Join(",", pattern)}) {repeat}");
    public void OneShot(long milliseconds, int amplitude) => Calls.Add($"oneshot {milliseconds} {amplitude}");
    /// <summary>
    /// Null amplitudes are written as "null", so a waveform sent without amplitudes can be told
    /// from one sent with an empty array.
    /// </summary>
    public void Waveform(long[] timings, int[]? amplitudes, int repeat) =>
        Calls.Add($"waveform ({string.Join(",", timings)}) ({(amplitudes == null ? "null" : string.Join(",", amplitudes))}) {repeat}");
    public void Predefined(int effectId) => Calls.Add($"predefined {effectId}");
}

[Collection(SingletonCollection.Name)]
public sealed class HapticsTests : IDisposable
{
    private readonly FakeVibrator _vib = new();

    public HapticsTests()
    {
        AndroidHapticManagerNew.Attach(_vib);
        // Silences the wrapper by default. Tests that read its warnings must raise the level again
        // before they make the call.
        AndroidHapticManagerNew.LogLevel = HapticLogLevel.Disabled;
    }

    public void Dispose() => AndroidHapticManagerNew.Attach(null);

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(-4, 1)]
    public void The_vibration_toggle_turns_off_only_what_is_on(int stored, int after)
    {
        using var rig = new FeedbackRig(p => p.SetInt(PrefKeys.Vibration, stored));
        var demo = rig.Rt.CreateObject("Demo").AddComponent<DemoHaptics>();
        demo.UI_HapticsOnOff();
        Assert.Equal(after, rig.Rt.Prefs.GetInt(PrefKeys.Vibration));
        demo.UI_HapticsOnOff();
        // The second press starts from the 0 or 1 the first one wrote. A stored 5 goes to 1 and
        // then to 0, while a stored 1 goes to 0 and then back to 1.
        Assert.Equal(after == 1 ? 0 : 1, rig.Rt.Prefs.GetInt(PrefKeys.Vibration));
    }

    [Theory]
    [InlineData(null, "rumble 1.00 50")]
    [InlineData(1, "rumble 1.00 50")]
    [InlineData(0, null)]
    [InlineData(5, null)]
    public void The_medium_pulse_is_full_strength_and_only_while_vibration_is_on(int? stored, string? felt)
    {
        // A null case leaves the key unwritten, which shows that a missing setting counts as on. A
        // stored 5 counts as off, so the rule is equality with 1 and not "anything but zero".
        using var rig = new FeedbackRig(p => { if (stored is int v) p.SetInt(PrefKeys.Vibration, v); });
        HapticsManager.Create(rig.Rt);
        rig.Rt.Step(FeedbackRig.Dt);
        rig.Rt.CreateObject("Demo").AddComponent<DemoHaptics>().UI_Medium();
        Assert.Equal(felt == null ? [] : [felt], rig.Pad.Calls);
    }

    [Fact]
    public void Pulses_are_dropped_without_the_service_or_without_a_pad()
    {
        using var rig = new FeedbackRig();
        var demo = rig.Rt.CreateObject("Demo").AddComponent<DemoHaptics>();
        // This pulse is asked for before the service exists. It must be lost, not queued, or it
        // would turn up in the list once the service and the pad are there.
        demo.UI_Heavy();
        HapticsManager.Create(rig.Rt);
        rig.Pad.HasDevice = false;
        demo.UI_Short();
        Assert.Empty(rig.Pad.Calls);
        rig.Pad.HasDevice = true;
        demo.UI_Short();
        Assert.Equal(["rumble 1.00 35"], rig.Pad.Calls);
    }

    [Theory]
    [InlineData(-1, true, 255)]
    [InlineData(255, true, 255)]
    [InlineData(300, true, 255)]
    [InlineData(-7, true, 255)]
    [InlineData(128, true, 128)]
    [InlineData(1, true, 1)]
    [InlineData(0, true, 255)]   // the platform's default of -1 is full strength, not the weakest pulse
    [InlineData(128, false, 255)]
    public void One_shot_amplitudes(int asked, bool amplitudeControl, int sent)
    {
        // Without amplitude control the asked strength is ignored, so 128 goes out as 255.
        _vib.HasAmplitudeControl = amplitudeControl;
        AndroidHapticManagerNew.Vibrate(100, asked, false);
        Assert.Equal([$"oneshot 100 {sent}"], _vib.Calls);
    }

    [Fact]
    public void A_platform_default_amplitude_in_range_is_used_for_zero()
    {
        _vib.DefaultAmplitude = 90;
        // The last argument asks for the running vibration to be cancelled first, hence the
        // "cancel" ahead of the pulse. Zero asks for the platform default, here 90.
        AndroidHapticManagerNew.Vibrate(100, 0, true);
        Assert.Equal(["cancel", "oneshot 100 90"], _vib.Calls);
    }

    [Fact]
    public void Old_platforms_get_the_legacy_calls_and_no_predefined_effects()
    {
        // The fake was attached at level 29 and the calls below still take the legacy route, so
        // the level is not fixed at Attach. The waveform loses its four amplitudes, as the legacy
        // call has no place for them.
        _vib.ApiLevel = 24;
        AndroidHapticManagerNew.Vibrate(35, -1, false);
        AndroidHapticManagerNew.Vibrate([0, 100, 50, 100], [10, 20, 30, 40], -1, false);
        AndroidHapticManagerNew.VibratePredefined(0);
        Assert.Equal(["legacy 35", "legacy (0,100,50,100) -1"], _vib.Calls);

        AndroidHapticManagerNew.Attach(_vib);
        _vib.Calls.Clear();
        // One level below the first that gets predefined effects: 28 sends nothing at all, not
        // even a substitute pulse, and 29 sends the id.
        _vib.ApiLevel = 28;
        AndroidHapticManagerNew.VibratePredefined(0);
        Assert.Empty(_vib.Calls);
        _vib.ApiLevel = 29;
        AndroidHapticManagerNew.Attach(_vib);
        AndroidHapticManagerNew.VibratePredefined(5);
        Assert.Equal(["predefined 5"], _vib.Calls);
        Assert.Equal(5, PredefinedEffect.EFFECT_HEAVY_CLICK);
    }

    [Fact]
    public void Waveform_amplitudes_are_dropped_when_they_do_not_fit_and_clamped_when_they_do()
    {
        // Two amplitudes for three timings do not fit, so the pattern is sent with null amplitudes
        // instead of being refused.
        AndroidHapticManagerNew.Vibrate([0, 100, 50], [100, 200], -1, false);
        int[] amps = [0, 300, 128];
        AndroidHapticManagerNew.Vibrate([0, 100, 50], amps, 1, false);
        _vib.HasAmplitudeControl = false;
        AndroidHapticManagerNew.Vibrate([0, 100, 50], [5, 6, 7], -1, false);
        Assert.Equal(["waveform (0,100,50) (null) -1", "waveform (0,100,50) (1,255,128) 1", "waveform (0,100,50) (null) -1"], _vib.Calls);
        // Clamping is done in the caller's own array: 0 became 1 and 300 became 255. A caller that
        // reuses its array sees the changed values.
        Assert.Equal([1, 255, 128], amps);
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_repeat_index_outside_the_pattern_is_refused_with_a_warning(int repeat)
    {
        // The pattern has three entries, so 0 to 2 are valid starts and -1 means play once. The
        // cases sit just outside on both sides, plus one far away.
        AndroidHapticManagerNew.LogLevel = HapticLogLevel.Warning;
        using var capture = Log.Capture();
        AndroidHapticManagerNew.Vibrate([0, 100, 50], null, repeat, false);
        Assert.Empty(_vib.Calls);
        Assert.Contains(capture.Lines, l => l.StartsWith(FormattableString.Invariant($"Vibrate ((0, 100, 50), (null), {repeat}, False)"), StringComparison.Ordinal));
    }

    /// <summary>
    /// An entry that is not a plain whole number becomes 0 and keeps its place, so later timings do
    /// not shift between pause and pulse. Negative entries and blanks do the same, and so does
    /// 99999999999, which is beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("0, 100 ,x,-5", new long[] { 0, 100, 0, 0 })]
    [InlineData("", new long[] { 0 })]
    [InlineData(" 20,,30 ", new long[] { 20, 0, 30 })]
    [InlineData("1,5", new long[] { 1, 5 })]
    [InlineData("2.5,1.000,7", new long[] { 0, 0, 7 })]
    [InlineData("99999999999", new long[] { 0 })]
    public void Patterns_parse_the_same_under_a_decimal_comma_culture(string text, long[] expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German uses the dot to group thousands, so a parser that followed the culture could
            // read "1.000" as 1000 instead of 0.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, AndroidHapticManagerNew.ParsePattern(text));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Null differs from empty text: null gives no entries, while an empty string counts as one
    /// blank entry and gives a single 0.
    /// </summary>
    [Fact]
    public void A_null_pattern_parses_to_nothing() => Assert.Empty(AndroidHapticManagerNew.ParsePattern(null));

    [Fact]
    public void Without_a_platform_requests_do_nothing_and_say_not_initialized()
    {
        AndroidHapticManagerNew.Attach(null);
        AndroidHapticManagerNew.LogLevel = HapticLogLevel.Warning;
        using var capture = Log.Capture();
        AndroidHapticManagerNew.Vibrate(50);
        AndroidHapticManagerNew.Vibrate([0, 10], null, -1, false);
        Assert.False(AndroidHapticManagerNew.HasVibrator());
        Assert.Contains("Vibrate ((0, 10), (null), -1, False): Not initialized", capture.Lines);
    }
}
