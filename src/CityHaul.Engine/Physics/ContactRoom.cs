using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace CityHaul.Engine.Physics;

/// <summary>
/// Makes room in a new body's contact set, connection list and island while a scene loads. The physics library
/// makes them empty and grows them on the body's first contacts, which fall in the middle of play (a crate
/// landing, a car reaching the player, a load settling on a truck bed). It offers no way to size them, so the
/// internal fields are reached by name: the library's version is pinned, and the tests fail if the names go.
/// </summary>
internal static class ContactRoom
{
    // Enough for a vehicle on a junction or a road under a few cars, or a crate packed in a load; bigger sets
    // still grow as before.
    public const int Contacts = 8;
    public const int Connections = 8;
    // Bodies touching each other share an island: a truck and its load, or a pile-up of cars.
    public const int IslandBodies = 16;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo? ContactsField = typeof(RigidBody).GetField("InternalContacts", Fields);
    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Fields);
    private static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", Fields);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Fields);

    /// <summary>True when every field was found (false only after a library upgrade renames them).</summary>
    public static bool Available { get; } =
        ContactsField?.FieldType == typeof(HashSet<Arbiter>) && ConnectionsField?.FieldType == typeof(List<RigidBody>)
        && IslandBodiesField?.FieldType == typeof(HashSet<RigidBody>) && IslandPoolField?.FieldType == typeof(Stack<Island>);

    public static void Reserve(RigidBody body, bool isStatic)
    {
        if (!Available) return;
        if (ContactsField!.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Contacts);
        // Static bodies join no island, so they never list connections.
        if (isStatic) return;
        if (ConnectionsField!.GetValue(body) is List<RigidBody> connections && connections.Capacity < Connections)
            connections.Capacity = Connections;
        Reserve(body.Island);
    }

    /// <summary>
    /// Islands the world keeps for later: when two islands merge the smaller goes back, and a split takes one
    /// out, so each needs the room a live one has.
    /// </summary>
    public static void ReservePool(World world)
    {
        if (!Available || IslandPoolField!.GetValue(world) is not Stack<Island> pool) return;
        foreach (var island in pool) Reserve(island);
    }

    private static void Reserve(Island? island)
    {
        if (island != null && IslandBodiesField!.GetValue(island) is HashSet<RigidBody> bodies) bodies.EnsureCapacity(IslandBodies);
    }
}
