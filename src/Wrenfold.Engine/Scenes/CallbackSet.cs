/*
 * Works out by reflection which of the three per-frame methods a component type overrides and
 * caches the answer per type; Component.Attach stores it, and Scene uses it to pick the update
 * lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Wrenfold.Engine.Scenes;

/// <summary>Which per-frame callbacks a component type overrides, so the loop skips the others.</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class CallbackSets
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

    public static CallbackSet Of(Type type) => Cache.GetOrAdd(type, Inspect);

    private static CallbackSet Inspect(Type type)
    {
        var set = CallbackSet.None;
        if (Overrides(type, "Update")) set |= CallbackSet.Update;
        if (Overrides(type, "LateUpdate")) set |= CallbackSet.LateUpdate;
        if (Overrides(type, "FixedUpdate")) set |= CallbackSet.FixedUpdate;
        return set;
    }

    /// <summary>
    /// An override in a base class between the type and Component counts too, since its declaring
    /// type is not Component.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);
}
