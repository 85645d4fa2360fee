using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.City.Levels;

/// <summary>
/// Finishes a parking task once the player's vehicle stands still inside a zone. The zone's beacon goes out while
/// the vehicle is in it and comes back when it leaves without stopping.
/// </summary>
public sealed class StopInZone : Component
{
    /// <summary>Below this (3 km/h) the vehicle counts as stopped.</summary>
    public const float StopSpeed = 3f / 3.6f;

    public GameObject? zone;
    public float halfSize = 3f;
    public SceneEvent stopped = new();
    private bool _done;

    protected override void Update()
    {
        var player = GameManager.Instance?.Player;
        if (_done || zone == null || player == null || !player.ActiveInHierarchy) return;
        var d = player.Transform.Position - zone.Transform.Position;
        bool inside = MathF.Abs(d.X) <= halfSize && MathF.Abs(d.Z) <= halfSize;
        if (!inside)
        {
            if (!zone.ActiveSelf) zone.SetActive(true);
            return;
        }
        var body = GameManager.Instance!.playerVehicle_rigidbody;
        var v = body?.Velocity ?? Vector3.Zero;
        // Ignore vertical motion: the suspension settling is not driving.
        if (v.X * v.X + v.Z * v.Z >= StopSpeed * StopSpeed) return;
        _done = true;
        stopped.Invoke();
    }
}
