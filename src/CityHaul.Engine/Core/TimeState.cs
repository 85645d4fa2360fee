namespace CityHaul.Engine;

/// <summary>
/// The runtime's clock. The host hands each frame's real elapsed time to <see cref="Runtime.Step"/>;
/// it is capped at <see cref="MaximumDeltaTime"/> and then scaled by <see cref="TimeScale"/>.
/// </summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Slack when comparing a due time with the clock, so float frame times that add up to a
    /// wait's length (ten frames of 0.1 s for a 1 s wait) end it in that frame.</summary>
    internal const double Epsilon = 1e-5;

    /// <summary>Global time scale; 0 pauses game time, delayed calls, scaled waits and physics. Outside the
    /// engine it is read-only: the game pauses through <see cref="PauseState"/>, and only tests and the
    /// benchmarks (which see the engine's internals) may set a slow or fast clock here.</summary>
    public float TimeScale
    {
        get => _timeScale;
        internal set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    internal void SetScaleFromPause(float scale) => _timeScale = scale;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Capped real seconds of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time: the sum of scaled frame times.</summary>
    public double Time { get; private set; }

    /// <summary>The sum of capped real frame times.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since the runtime started, uncapped.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Longest real time one frame may account for (a stall or a debugger pause).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Length of one physics step in game time.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 100f;

    internal void Advance(double realDelta)
    {
        if (!(realDelta >= 0)) realDelta = 0;
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}
