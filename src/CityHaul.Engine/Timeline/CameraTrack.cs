using CityHaul.Engine.Rendering;

namespace CityHaul.Engine.Timeline;

/// <summary>A camera shot: <see cref="Camera"/> is enabled during [Start, End).</summary>
public sealed record CameraShot(Camera Camera, double Start, double End);

/// <summary>
/// Cuts between cameras: while the timeline plays, every camera named by a shot is enabled exactly while one of
/// its shots covers the time and disabled otherwise. The renderer draws the enabled camera with the highest
/// depth, so give the cut-scene cameras a depth above the gameplay camera to take over during their shots.
/// </summary>
public sealed class CameraTrack : TimelineTrack
{
    private readonly List<CameraShot> _shots = [];
    private readonly List<(Camera Camera, bool Enabled)> _before = [];

    public IReadOnlyList<CameraShot> Shots => _shots;
    public AfterStop AfterStop { get; set; } = AfterStop.Revert;

    public CameraTrack AddShot(Camera camera, double start, double end)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _shots.Add(new CameraShot(camera, start, end));
        return this;
    }

    internal protected override void OnPlay()
    {
        _before.Clear();
        foreach (var s in _shots)
            if (!Contains(s.Camera)) _before.Add((s.Camera, s.Camera.Enabled));
    }

    internal protected override void Evaluate(double previous, double time, bool seek)
    {
        for (int i = 0; i < _before.Count; i++)
        {
            var cam = _before[i].Camera;
            if (cam.IsDestroyed) continue;
            bool on = false;
            foreach (var s in _shots)
                if (s.Camera == cam && Inside(time, s.Start, s.End)) { on = true; break; }
            cam.Enabled = on;
        }
    }

    internal protected override void OnStop()
    {
        foreach (var (cam, was) in _before)
        {
            if (cam.IsDestroyed) continue;
            switch (AfterStop)
            {
                case AfterStop.Revert: cam.Enabled = was; break;
                case AfterStop.Active: cam.Enabled = true; break;
                case AfterStop.Inactive: cam.Enabled = false; break;
            }
        }
    }

    private bool Contains(Camera c)
    {
        foreach (var (cam, _) in _before)
            if (cam == c) return true;
        return false;
    }
}
