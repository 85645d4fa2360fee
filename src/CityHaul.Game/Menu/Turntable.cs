using CityHaul.Engine;

namespace CityHaul.Game.Menu;

/// <summary>Turns its object slowly round the vertical axis, in real time (the vehicle screen's display stand).</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 12f;

    protected override void Update() =>
        Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesPerSecond * Time.UnscaledDeltaTime * MathUtil.Deg2Rad) * Transform.Rotation;
}
