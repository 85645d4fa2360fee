using CityHaul.Engine;
using CityHaul.Packages.Minimap;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>Shows a minimap marker for its object while the object is active.</summary>
public sealed class MarkerWhileActive : Component
{
    public Minimap? map;
    private MinimapMarker? _marker;

    protected override void OnEnable() => _marker = map?.AddMarker(Transform, LevelKit.BeaconColor.WithAlpha(1f), MarkerShape.Diamond);

    protected override void OnDisable()
    {
        map?.RemoveMarker(_marker);
        _marker = null;
    }
}
