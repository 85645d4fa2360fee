using CityHaul.Engine;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Feedback;

/// <summary>Rumbles the pad when the player's vehicle hits something hard; light touches are left alone.</summary>
public sealed class ImpactRumble : Component
{
    /// <summary>Closing speeds (m/s) from which a hit gives a medium and a heavy pulse.</summary>
    public float mediumSpeed = 5f, heavySpeed = 9f;

    private VehicleKit? _kit;

    protected override void Start()
    {
        _kit = VehicleKit.Find(Runtime);
        if (_kit != null) _kit.PlayerImpact += OnImpact;
    }

    protected override void OnDestroy()
    {
        if (_kit != null) _kit.PlayerImpact -= OnImpact;
    }

    internal void OnImpact(VehicleController vehicle, float closingSpeed)
    {
        var haptics = HapticsManager.inst;
        if (haptics == null) return;
        if (closingSpeed >= heavySpeed) haptics.DoHaptics_Heavy();
        else if (closingSpeed >= mediumSpeed) haptics.DoHaptics_Medium();
    }
}
