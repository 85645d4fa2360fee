namespace CityHaul.Engine.Timeline;

/// <summary>A point on a <see cref="SignalTrack"/> and the scene event it raises.</summary>
public sealed class Signal(double time)
{
    public double Time { get; } = time;
    public SceneEvent Event { get; } = new();
}

/// <summary>
/// Raises events as playback passes their times (a horn at 2.5 s, "show title" at 4 s). A signal fires once per
/// playback, in the frame whose time step reaches it; a signal at 0 fires as playback starts. Jumping the time
/// with <see cref="TimelinePlayer.Time"/> skips the signals in between.
/// </summary>
public sealed class SignalTrack : TimelineTrack
{
    private readonly List<Signal> _signals = [];

    public IReadOnlyList<Signal> Signals => _signals;

    /// <summary>Adds a signal at <paramref name="time"/>, optionally bound to <paramref name="call"/>.</summary>
    public Signal AddSignal(double time, Action? call = null)
    {
        var s = new Signal(time);
        if (call != null) s.Event.Bind(call);
        int i = 0;
        while (i < _signals.Count && _signals[i].Time <= time) i++;
        _signals.Insert(i, s);
        return s;
    }

    internal protected override void Evaluate(double previous, double time, bool seek)
    {
        if (seek) return;
        for (int i = 0; i < _signals.Count; i++)
        {
            var s = _signals[i];
            if (s.Time > time) break;
            if (s.Time > previous) s.Event.Invoke();
        }
    }
}
