/*
 * Enabling this component places the current player vehicle at the marker and switches its
 * controller off, and disabling it gives control back, so the marker must be assigned before the
 * component is enabled.
 */
using CityHaul.Engine;
using CityHaul.Engine.Physics;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Holds the player vehicle still at a marker while this object is active.</summary>
public sealed class ModelAnimator : Component
{
    public Transform? Transform_;

    /// <summary>The marker; named as the level content knows it.</summary>
    public new Transform? Transform { get => Transform_; set => Transform_ = value; }

    protected override void OnEnable()
    {
        var player = GameManager.Instance?.Player;
        if (player == null || Transform_ == null) return;
        var body = player.GetComponent<Rigidbody>();
        if (body != null) body.Teleport(Transform_.Position, Transform_.Rotation);
        else player.Transform.SetPositionAndRotation(Transform_.Position, Transform_.Rotation);
        player.SetActive(true);
        var controller = player.GetComponent<VehicleController>();
        if (controller != null) controller.Enabled = false;
    }

    protected override void OnDisable()
    {
        // The player is looked up again here, so if the vehicle was replaced in the meantime, the
        // new one has its controller switched on.
        var controller = GameManager.Instance?.Player?.GetComponent<VehicleController>();
        if (controller != null) controller.Enabled = true;
    }
}
