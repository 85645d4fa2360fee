using System.Numerics;

namespace CityHaul.Engine.Physics;

/// <summary>Base of every collider shape. A trigger collider reports enter and exit instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision-enter callback receives: the other side and the contact.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
