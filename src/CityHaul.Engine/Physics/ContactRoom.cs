using System.Reflection;
using Jitter2.Dynamics;

namespace CityHaul.Engine.Physics;

/// <summary>
/// Makes room in a new body's contact set and connection list while a scene loads. The physics library makes
/// them empty and grows them on the body's first contacts, which fall in the middle of play (a crate landing, a
/// car reaching the player). It offers no way to size them, so the internal fields are reached by name: the
/// library's version is pinned, and a test fails if the names go.
/// </summary>
internal static class ContactRoom
{
    // Enough for a vehicle on a junction or a road under a few cars; bigger sets still grow as before.
    public const int Contacts = 8;
    public const int Connections = 4;

    private static readonly FieldInfo? ContactsField =
        typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly FieldInfo? ConnectionsField =
        typeof(RigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    /// <summary>True when both fields were found (false only after a library upgrade renames them).</summary>
    public static bool Available => ContactsField?.FieldType == typeof(HashSet<Arbiter>) && ConnectionsField?.FieldType == typeof(List<RigidBody>);

    public static void Reserve(RigidBody body, bool isStatic)
    {
        if (!Available) return;
        if (ContactsField!.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(Contacts);
        // Static bodies join no island, so they never list connections.
        if (!isStatic && ConnectionsField!.GetValue(body) is List<RigidBody> connections && connections.Capacity < Connections)
            connections.Capacity = Connections;
    }
}
