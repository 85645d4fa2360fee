namespace CityHaul.Engine.Timeline;

/// <summary>
/// Keeps an object active during [<see cref="Start"/>, <see cref="End"/>) and inactive at any other time
/// while the timeline plays. An end at the timeline's length leaves it inactive once playback ends.
/// Do not aim it at the player's own object or a parent of it: deactivating that stops the playback.
/// </summary>
public sealed class ActivationTrack(GameObject? target, double start, double end) : TimelineTrack
{
    private bool _wasActive;
    private bool _captured;

    public GameObject? Target { get; set; } = target;
    public double Start { get; set; } = start;
    public double End { get; set; } = end;
    public AfterStop AfterStop { get; set; } = AfterStop.LeaveAsIs;

    internal protected override void OnPlay()
    {
        _captured = Target != null;
        _wasActive = Target?.ActiveSelf ?? false;
    }

    internal protected override void Evaluate(double previous, double time, bool seek)
    {
        if (Target == null || Target.IsDestroyed) return;
        Target.SetActive(Inside(time, Start, End));
    }

    internal protected override void OnStop()
    {
        if (Target == null || Target.IsDestroyed) return;
        switch (AfterStop)
        {
            case AfterStop.Revert when _captured: Target.SetActive(_wasActive); break;
            case AfterStop.Active: Target.SetActive(true); break;
            case AfterStop.Inactive: Target.SetActive(false); break;
        }
        _captured = false;
    }
}
