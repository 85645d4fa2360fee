using CityHaul.Engine;
using CityHaul.Engine.Physics;

namespace CityHaul.Game.Gameplay.OffRoad;

/// <summary>A mud stretch: while the player is in its volume the vehicle drags through it (the controller's <c>DragVpk</c>).</summary>
public sealed class MudPatch : Component
{
    public float mudDrag = 1.6f;
    public float dryDrag;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) TransportManager.Instance?.DragVpk(mudDrag);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) TransportManager.Instance?.DragVpk(dryDrag);
    }

    private static bool IsPlayer(Collider c) => (c.AttachedRigidbody?.GameObject ?? c.GameObject).Tag == "Player";
}
