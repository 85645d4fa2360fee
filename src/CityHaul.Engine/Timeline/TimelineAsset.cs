namespace CityHaul.Engine.Timeline;

/// <summary>
/// A scripted sequence (an intro fly-over, a delivery cut-scene): a length and tracks that each drive one thing.
/// Tracks hold their targets directly, so an asset belongs to one scene and is played by one
/// <see cref="TimelinePlayer"/> at a time.
/// </summary>
public sealed class TimelineAsset(string name, double duration)
{
    private readonly List<TimelineTrack> _tracks = [];

    public string Name { get; set; } = name;

    /// <summary>Length in seconds; playback stops when it gets there.</summary>
    public double Duration { get; set; } = duration >= 0 ? duration : throw new ArgumentOutOfRangeException(nameof(duration));

    public IReadOnlyList<TimelineTrack> Tracks => _tracks;

    public T Add<T>(T track) where T : TimelineTrack
    {
        _tracks.Add(track);
        return track;
    }

    public bool Remove(TimelineTrack track) => _tracks.Remove(track);

    public override string ToString() => Name;
}

/// <summary>What an activation or camera track leaves behind when playback stops.</summary>
public enum AfterStop
{
    /// <summary>As the last evaluated time left it (the end state after a natural end).</summary>
    LeaveAsIs,
    /// <summary>Back to how it was when playback started.</summary>
    Revert,
    Active,
    Inactive,
}

/// <summary>One lane of a timeline.</summary>
public abstract class TimelineTrack
{
    /// <summary>Shown in logs and tools.</summary>
    public string Name { get; set; } = "";

    /// <summary>Called when playback starts, before the first evaluation.</summary>
    internal protected virtual void OnPlay() { }

    /// <summary>Puts the target into its state at <paramref name="time"/>. <paramref name="previous"/> is the time
    /// evaluated before in this playback (negative on the first evaluation) so a track can tell what was passed.
    /// <paramref name="seek"/> is set when the time jumped rather than played through.</summary>
    internal protected abstract void Evaluate(double previous, double time, bool seek);

    /// <summary>Called when playback stops, for whatever reason.</summary>
    internal protected virtual void OnStop() { }

    protected static bool Inside(double time, double start, double end) => time >= start && time < end;
}
