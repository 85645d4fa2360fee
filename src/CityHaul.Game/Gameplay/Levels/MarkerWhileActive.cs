using CityHaul.Engine;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>
/// Shows a minimap marker for its object while the object is active. The marker is made once and hidden
/// while the object is off, so a checkpoint or zone that comes and goes mid-drive makes no new marker.
/// </summary>
public sealed class MarkerWhileActive : Component
{
    public Minimap? map;
    private MinimapMarker? _marker;
    private Minimap? _markerMap;

    /// <summary>Makes the marker ahead, hidden, so the first switch-on in play makes nothing.</summary>
    public void MakeMarker()
    {
        EnsureMarker();
        if (_marker != null) _marker.Visible = GameObject.ActiveInHierarchy && Enabled;
    }

    protected override void OnEnable()
    {
        EnsureMarker();
        if (_marker != null) _marker.Visible = true;
    }

    private void EnsureMarker()
    {
        if (_marker != null && _marker.Attached && _markerMap == map) return;
        _markerMap?.RemoveMarker(_marker);
        _marker = map?.AddMarker(Transform, LevelKit.BeaconColor.WithAlpha(1f), MarkerShape.Diamond);
        _markerMap = map;
    }

    protected override void OnDisable()
    {
        if (_marker != null) _marker.Visible = false;
    }

    protected override void OnDestroy()
    {
        _markerMap?.RemoveMarker(_marker);
        _marker = null;
        _markerMap = null;
    }
}
