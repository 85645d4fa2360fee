namespace CityHaul.Engine.Haptics;

/// <summary>
/// A vibrator in the shape the game's vibration wrapper expects of a phone's: an API level that says which
/// calls exist, one-shots with an amplitude (1..255), waveforms of alternating off/on timings in milliseconds
/// with a repeat index, and a few predefined effects. <see cref="RumbleSystem"/> is the desktop's.
/// </summary>
public interface IVibrator
{
    /// <summary>26 and above: one-shots and waveforms with amplitudes; 29 and above: predefined effects.</summary>
    int ApiLevel { get; }

    /// <summary>The platform's default amplitude; -1 means "the device's own default".</summary>
    int DefaultAmplitude { get; }

    int EffectClick { get; }
    int EffectDoubleClick { get; }
    int EffectHeavyClick { get; }
    int EffectTick { get; }

    bool HasVibrator { get; }
    bool HasAmplitudeControl { get; }

    void Cancel();

    /// <summary>Legacy one-shot at full strength.</summary>
    void Vibrate(long milliseconds);

    /// <summary>Legacy waveform: off/on timings at full strength, repeating from <paramref name="repeat"/> (-1 none).</summary>
    void Vibrate(long[] pattern, int repeat);

    void OneShot(long milliseconds, int amplitude);

    /// <summary>Timings with one amplitude each (0 is off), or without amplitudes alternating off and on.</summary>
    void Waveform(long[] timings, int[]? amplitudes, int repeat);

    void Predefined(int effectId);
}
