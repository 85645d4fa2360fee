using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Haptics;

/// <summary>
/// Plays vibration requests on a gamepad's motors: one-shots straight away, waveforms step by step in
/// <see cref="BeginFrame"/> on real (unscaled) time, since a pad only takes "this strength for so long".
/// A repeating waveform would run for ever, so it stops when game time stands still (the pause, a result
/// panel, an ad, the window losing focus) and at shutdown. The backend belongs to the host.
/// <para>Acts as a phone vibrator of API level <see cref="DesktopApiLevel"/>: every call of the wrapper is
/// available, amplitudes map to strength (255 is full).</para>
/// </summary>
public sealed class RumbleSystem : RuntimeSystem, IVibrator
{
    /// <summary>The API level a pad answers: effects, amplitudes and predefined effects all work.</summary>
    public const int DesktopApiLevel = 29;

    public const int Click = 0, DoubleClick = 1, Tick = 2, HeavyClick = 5;

    private readonly Runtime _runtime;
    private long[] _timings = new long[16];
    private int[] _amplitudes = new int[16];
    private int _length;
    private int _repeat = -1;
    private int _index = -1;
    private double _leftMs;

    public RumbleSystem(Runtime runtime, IRumbleBackend backend)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        // Also straight away, not only at the next frame: the window may stop drawing frames once it loses focus.
        runtime.Application.FocusChanged += focused => { if (!focused) StopRepeating(); };
        runtime.Application.Quitting += Cancel;
    }

    private void StopRepeating()
    {
        if (IsRepeating) Cancel();
    }

    public IRumbleBackend Backend { get; }

    /// <summary>A waveform is stepping now.</summary>
    public bool IsPlayingWaveform => _index >= 0;

    /// <summary>The running waveform repeats (never ends by itself).</summary>
    public bool IsRepeating => _index >= 0 && _repeat >= 0;

    public int ApiLevel => DesktopApiLevel;
    public int DefaultAmplitude => -1;
    public int EffectClick => Click;
    public int EffectDoubleClick => DoubleClick;
    public int EffectHeavyClick => HeavyClick;
    public int EffectTick => Tick;
    public bool HasVibrator => Backend.HasDevice;
    public bool HasAmplitudeControl => Backend.HasDevice;

    public void Cancel()
    {
        _index = -1;
        Backend.Stop();
    }

    public void Vibrate(long milliseconds) => OneShot(milliseconds, 255);

    public void Vibrate(long[] pattern, int repeat) => Waveform(pattern, null, repeat);

    public void OneShot(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0) return;
        _index = -1;
        Backend.Rumble(Strength(amplitude), (int)Math.Min(milliseconds, int.MaxValue));
    }

    public void Waveform(long[] timings, int[]? amplitudes, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        if (amplitudes != null && amplitudes.Length != timings.Length)
            throw new ArgumentException("One amplitude per timing.", nameof(amplitudes));
        if (repeat < -1 || repeat >= timings.Length) throw new ArgumentOutOfRangeException(nameof(repeat));
        long loop = 0;
        for (int i = Math.Max(repeat, 0); i < timings.Length; i++) loop += Math.Max(0, timings[i]);
        // A repeat over nothing but zero lengths would spin for ever inside one frame.
        if (repeat >= 0 && loop <= 0) throw new ArgumentException("The repeated part has no length.", nameof(timings));
        if (timings.Length > _timings.Length)
        {
            _timings = new long[timings.Length];
            _amplitudes = new int[timings.Length];
        }
        for (int i = 0; i < timings.Length; i++)
        {
            _timings[i] = Math.Max(0, timings[i]);
            _amplitudes[i] = amplitudes != null ? amplitudes[i] : i % 2 == 1 ? 255 : 0;
        }
        _length = timings.Length;
        _repeat = repeat;
        if (_length == 0) { Cancel(); return; }
        Enter(0);
        Advance(0);
    }

    public void Predefined(int effectId)
    {
        switch (effectId)
        {
            case Click: OneShot(20, 150); break;
            case Tick: OneShot(10, 90); break;
            case HeavyClick: OneShot(35, 255); break;
            case DoubleClick: Waveform([0, 20, 80, 20], [0, 150, 0, 150], -1); break;
            default: Log.Warning($"Rumble: no predefined effect {effectId}."); break;
        }
    }

    public override void BeginFrame()
    {
        Backend.Poll();
        if (_index < 0) return;
        if (_repeat >= 0 && (_runtime.Pause.IsPaused || _runtime.Time.TimeScale == 0f || !_runtime.Application.HasFocus))
        {
            Cancel();
            return;
        }
        Advance(_runtime.Time.UnscaledDeltaTime * 1000.0);
    }

    public override void Shutdown() => Cancel();

    private void Enter(int index)
    {
        _index = index;
        _leftMs = _timings[index];
        int amp = _amplitudes[index];
        if (amp <= 0 || _timings[index] == 0) Backend.Stop();
        // A little longer than the step, so frame-paced stepping leaves no gaps between on steps.
        else Backend.Rumble(Strength(amp), (int)Math.Min(_timings[index] + 50, int.MaxValue));
    }

    private void Advance(double ms)
    {
        _leftMs -= ms;
        while (_index >= 0 && _leftMs <= 0)
        {
            double carry = _leftMs;
            int next = _index + 1;
            if (next >= _length)
            {
                if (_repeat < 0)
                {
                    Cancel();
                    return;
                }
                next = _repeat;
            }
            Enter(next);
            _leftMs += carry;
        }
    }

    private static float Strength(int amplitude) => Math.Clamp(amplitude, 0, 255) / 255f;
}
