/*
 * Follows the player in steps rather than per frame: a repeating call, chosen once from the live
 * level's mode, copies the vehicle's position onto this object.
 */
using CityHaul.Engine;
using CityHaul.Game.App;
using CityHaul.Game.Gameplay.Levels;
using CityHaul.Game.Gameplay.OffRoad;

namespace CityHaul.Game.Gameplay.City;

/// <summary>Keeps its object at the player vehicle's position (not its rotation).</summary>
public sealed class TestSpawner : Component
{
    protected override void Start()
    {
        // City mode copies at about 0.5, 10.5 and 20.5 seconds, off-road mode at 0.5, 1.5 and 2.5;
        // in other modes nothing is scheduled and the object stays put.
        int mode = LiveLevel.Of(Runtime).Mode;
        if (mode == PrefKeys.ModeCity) InvokeRepeating(nameof(UpdatingSpawnerPosition), 0.5f, 10f);
        else if (mode == PrefKeys.ModeOffRoad) InvokeRepeating(nameof(UpdatingSpawnerPositio_offn), 0.5f, 1f);
    }

    public void UpdatingSpawnerPosition()
    {
        var player = LiveLevel.Of(Runtime).Controller is GameManager gm ? gm.Player : null;
        if (player != null) base.Transform.Position = player.Transform.Position;
    }

    public void UpdatingSpawnerPositio_offn()
    {
        var player = LiveLevel.Of(Runtime).Controller is TransportManager tm ? tm.Player : null;
        if (player != null) base.Transform.Position = player.Transform.Position;
    }
}
