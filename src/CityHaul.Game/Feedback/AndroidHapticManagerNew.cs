using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Haptics;

namespace CityHaul.Game.Feedback;

/// <summary>Which of the vibration wrapper's messages are written.</summary>
public enum HapticLogLevel
{
    Disabled = 0,
    Info = 1,
    Warning = 2,
}

/// <summary>Ids of the predefined effects, copied from the platform at initialisation (0 until then).</summary>
public static class PredefinedEffect
{
    public static int EFFECT_CLICK;
    public static int EFFECT_DOUBLE_CLICK;
    public static int EFFECT_HEAVY_CLICK;
    public static int EFFECT_TICK;
}

/// <summary>
/// The vibration wrapper: chooses between effect calls and legacy calls by the platform's API level, handles
/// amplitudes, waveforms and predefined effects, and logs through <see cref="LogLevel"/>. Class-wide state only,
/// initialised on the first request once a platform vibrator is attached (<see cref="Attach"/>; the desktop's
/// is the gamepad rumble). Without one every request does nothing and the next one tries again.
/// </summary>
public static class AndroidHapticManagerNew
{
    public static HapticLogLevel LogLevel = HapticLogLevel.Disabled;

    private static IVibrator? _platform;
    private static IVibrator? vibrator;
    private static int defaultAmplitude = 255;
    private static int ApiLevel = 1;
    private static bool isInitialized;

    /// <summary>Sets the platform's vibrator (null: none) and starts afresh on the next request.</summary>
    public static void Attach(IVibrator? platform)
    {
        _platform = platform;
        vibrator = null;
        isInitialized = false;
        defaultAmplitude = 255;
        ApiLevel = 1;
        PredefinedEffect.EFFECT_CLICK = PredefinedEffect.EFFECT_DOUBLE_CLICK = PredefinedEffect.EFFECT_HEAVY_CLICK = PredefinedEffect.EFFECT_TICK = 0;
    }

    /// <summary>The platform vibrator attached now.</summary>
    public static IVibrator? Platform => _platform;

    private static void Initialize()
    {
        if (isInitialized) return;
        if (_platform == null) return;
        ApiLevel = _platform.ApiLevel;
        vibrator = _platform;
        if (ApiLevel >= 26)
        {
            // The platform's default (-1, "the device's own") would clamp to 1, the weakest pulse: use full strength.
            int d = _platform.DefaultAmplitude;
            defaultAmplitude = d is >= 1 and <= 255 ? d : 255;
        }
        if (ApiLevel >= 29)
        {
            PredefinedEffect.EFFECT_CLICK = _platform.EffectClick;
            PredefinedEffect.EFFECT_DOUBLE_CLICK = _platform.EffectDoubleClick;
            PredefinedEffect.EFFECT_HEAVY_CLICK = _platform.EffectHeavyClick;
            PredefinedEffect.EFFECT_TICK = _platform.EffectTick;
        }
        logAuto("Vibration component initialized", HapticLogLevel.Info);
        isInitialized = true;
    }

    private static bool IsSupportVibrationEffect() => ApiLevel > 25;

    private static bool IsSupportPredefinedEffect() => ApiLevel > 28;

    public static int GetApiLevel() => ApiLevel;

    public static int GetDefaultAmplitude() => defaultAmplitude;

    public static bool HasVibrator() => vibrator != null && vibrator.HasVibrator;

    public static bool HasAmplitudeControl() => HasVibrator() && IsSupportVibrationEffect() && vibrator!.HasAmplitudeControl;

    public static void Cancel()
    {
        if (HasVibrator()) vibrator!.Cancel();
    }

    /// <summary>A one-shot: amplitude 1..254 as given, 0 the default amplitude, -1, 255 and anything else full.</summary>
    public static void Vibrate(long milliseconds, int amplitude = -1, bool cancel = false)
    {
        try
        {
            Initialize();
            if (!isInitialized || !HasVibrator()) return;
            if (cancel) Cancel();
            if (!IsSupportVibrationEffect())
            {
                vibrator!.Vibrate(milliseconds);
                return;
            }
            int amp = amplitude switch
            {
                0 => defaultAmplitude,
                >= 1 and <= 254 => amplitude,
                _ => 255,
            };
            if (!HasAmplitudeControl()) amp = 255;
            vibrator!.OneShot(milliseconds, amp);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
        }
    }

    /// <summary>A waveform from <paramref name="pattern"/>'s timings; <paramref name="repeat"/> is the index to
    /// repeat from, -1 for none, and must lie within the pattern.</summary>
    public static void Vibrate(long[] pattern, int[]? amplitudes = null, int repeat = -1, bool cancel = false)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        string prefix = Prefix(pattern, amplitudes, repeat, cancel);
        Initialize();
        if (!isInitialized)
        {
            logAuto(prefix + ": Not initialized", HapticLogLevel.Warning);
            return;
        }
        if (!HasVibrator())
        {
            logAuto(prefix + ": Device doesn't have Vibrator", HapticLogLevel.Warning);
            return;
        }
        if (repeat < -1 || repeat >= pattern.Length)
        {
            // Android throws for this; a pattern that cannot repeat is refused here.
            logAuto(prefix + ": Repeat index is outside the pattern", HapticLogLevel.Warning);
            return;
        }
        if (amplitudes != null && amplitudes.Length != pattern.Length)
        {
            logAuto(prefix + ": Length of Amplitudes array is not equal to Pattern array. Amplitudes will be ignored.", HapticLogLevel.Warning);
            amplitudes = null;
        }
        if (amplitudes != null)
            for (int i = 0; i < amplitudes.Length; i++) amplitudes[i] = Math.Clamp(amplitudes[i], 1, 255);
        if (cancel) Cancel();
        try
        {
            if (!IsSupportVibrationEffect())
            {
                vibrator!.Vibrate(pattern, repeat);
                return;
            }
            if (amplitudes != null && !HasAmplitudeControl())
            {
                logAuto(prefix + ": Device doesn't have Amplitude Control, but Amplitudes was set", HapticLogLevel.Warning);
                amplitudes = null;
            }
            vibrator!.Waveform(pattern, amplitudes, repeat);
            logAuto(prefix + (amplitudes != null ? ": Effect with amplitudes called" : ": Effect called"), HapticLogLevel.Info);
        }
        catch (ArgumentException e)
        {
            logAuto(prefix + ": " + e.Message, HapticLogLevel.Warning);
        }
    }

    public static void VibratePredefined(int effectId, bool cancel = false)
    {
        Initialize();
        if (!isInitialized || !HasVibrator() || !IsSupportPredefinedEffect()) return;
        if (cancel) Cancel();
        vibrator!.Predefined(effectId);
    }

    /// <summary>Comma-separated milliseconds, read the same under every culture: pieces that are not whole numbers,
    /// and negative ones, give 0. Null gives an empty pattern; the empty text one 0.</summary>
    public static long[] ParsePattern(string? pattern)
    {
        if (pattern == null) return [];
        var pieces = pattern.Trim().Split(',');
        var result = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            bool ok = int.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v);
            result[i] = ok && v > 0 ? v : 0;
        }
        return result;
    }

    private static string Prefix(long[] pattern, int[]? amplitudes, int repeat, bool cancel) =>
        string.Format(CultureInfo.InvariantCulture, "Vibrate (({0}), ({1}), {2}, {3})",
            string.Join(", ", pattern), amplitudes != null ? string.Join(", ", amplitudes) : "null", repeat, cancel ? "True" : "False");

    private static void logAuto(string? text, HapticLogLevel level)
    {
        if (text == null) return;
        if (level == HapticLogLevel.Info && LogLevel is HapticLogLevel.Info or HapticLogLevel.Warning) Log.Info(text);
        else if (level == HapticLogLevel.Warning && LogLevel == HapticLogLevel.Warning) Log.Warning(text);
    }
}
