using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Turns its object about one of its own axes.</summary>
public sealed class Rotator : Component
{
    public float speed;
    public bool iscamera;
    public bool onX;

    protected override void Update()
    {
        var axis = onX ? Vector3.UnitX : iscamera ? Vector3.UnitY : Vector3.UnitZ;
        base.Transform.Rotate(axis, speed * Time.DeltaTime, Space.Self);
    }
}
