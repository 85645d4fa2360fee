using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityHaul.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Side of the square of boxes: each touches the floor and its four neighbours, about 180 contacts.
    private const int WarmPileSide = 8;
    // Far below anything a scene builds, so nothing real can touch the pile.
    private const float WarmPileDepth = -100_000f;

    /// <summary>True once the world has made its first contacts (see <see cref="WarmContacts"/>).</summary>
    public bool ContactsWarm { get; private set; }

    /// <summary>
    /// Makes and drops a pile of contacts out of sight, once per world, as the first moving body goes in: the first
    /// contact the physics library ever makes on a thread sets up some 36 KB of per-thread state, and its
    /// pools of contacts and islands only grow as contacts appear. Without this, the first crash of a drive
    /// (and the first few contacts of each level) allocate in the middle of play. The pile's bodies never
    /// reach the system's own lists, so no callback sees them. Only done while no body of the system's moves
    /// (the pile's step steps the whole world); returns whether the world is warm.
    /// </summary>
    public bool WarmContacts()
    {
        if (ContactsWarm || _disposed || _movers.Count > 0) return ContactsWarm;
        ContactsWarm = true;
        var pile = new List<RigidBody>(WarmPileSide * WarmPileSide + 1);
        var floor = _world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(WarmPileSide + 4f, 1f, WarmPileSide + 4f));
        floor.Position = new JVector(0f, WarmPileDepth, 0f);
        pile.Add(floor);
        for (int x = 0; x < WarmPileSide; x++)
        {
            for (int z = 0; z < WarmPileSide; z++)
            {
                var box = _world.CreateRigidBody();
                // A little wider than their spacing, and sunk into the floor: every neighbour touches at once.
                box.AddShape(new BoxShape(1.1f));
                box.Position = new JVector(x - WarmPileSide * 0.5f, WarmPileDepth + 0.95f, z - WarmPileSide * 0.5f);
                pile.Add(box);
            }
        }
        try
        {
            _world.Step(1f / 60f, false);
        }
        finally
        {
            // A shape taken off a touching body (a collider switched off mid-crash) has its own first-time costs.
            var touched = pile[pile.Count / 2];
            if (touched.Shapes.Count > 0) touched.RemoveShape(touched.Shapes[0], MassInertiaUpdateMode.Preserve);
            // Removing the bodies hands their contacts and islands back to the world's pools.
            foreach (var body in pile) _world.Remove(body);
            ContactRoom.ReservePool(_world);
        }
        return true;
    }
}
