/*
 * Reflects over a component type on first request and caches the hooks it overrides as combined
 * flags, so later requests for that type skip reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Plaza.Engine.Physics;

namespace Plaza.Engine.Core;

/// <summary>Which hooks a component type overrides, found once per type so the loop only calls those.</summary>
[Flags]
internal enum HookSet : byte
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    TriggerEnter = 16,
    Destroy = 32,
}

internal static class HookSets
{
    private static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    /// <summary>
    /// Threads racing on a new type may both run the scan, harmlessly, since both reach the same
    /// flags.
    /// </summary>
    public static HookSet Of(Type type) => cache.GetOrAdd(type, static t =>
    {
        HookSet set = HookSet.None;
        if (Overrides(t, nameof(Component.Start))) set |= HookSet.Start;
        if (Overrides(t, nameof(Component.Update))) set |= HookSet.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) set |= HookSet.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) set |= HookSet.FixedUpdate;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider))) set |= HookSet.TriggerEnter;
        if (Overrides(t, nameof(Component.OnDestroy))) set |= HookSet.Destroy;
        return set;
    });

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters);
        // DeclaringType is the most derived class that declares the hook, so an override inherited
        // from an intermediate base counts, while Component's own version does not.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
