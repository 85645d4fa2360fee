/*
 * Finds by reflection which frame callbacks a component type overrides and caches the answer per
 * type, so later components of that type skip the lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CityHaul.Engine;

/// <summary>Which per-frame operations a component type overrides, so the frame loop calls only those.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }

    public static ComponentTraits For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits
    {
        HasUpdate = Overrides(t, "Update"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        HasFixedUpdate = Overrides(t, "FixedUpdate"),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Component's own, so a method that merely hides it with "new"
        // does not count, while an override inherited from an intermediate class does.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
