/*
 * Reflects over a component type to work out which engine hooks it overrides, and returns the
 * answer as combined flags. For serves repeat lookups from a process-wide cache, and Inspect fills
 * it through one Overrides test per hook method.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ramparto.Platform.Core;

/// <summary>Which hooks a component type overrides, found once per type so the loop only visits components that do work.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    /// <summary>
    /// Each hook has its own bit, so a type overriding Update and OnTriggerExit2D gets 1 | 16 = 17.
    /// </summary>
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Collision = 8,
    Trigger = 16,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Inspect);

    private static ComponentHooks Inspect(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        // One override of the three is enough to set the shared flag.
        if (Overrides(type, nameof(Component.OnCollisionEnter2D)) || Overrides(type, nameof(Component.OnCollisionStay2D)) || Overrides(type, nameof(Component.OnCollisionExit2D)))
            hooks |= ComponentHooks.Collision;
        if (Overrides(type, nameof(Component.OnTriggerEnter2D)) || Overrides(type, nameof(Component.OnTriggerStay2D)) || Overrides(type, nameof(Component.OnTriggerExit2D)))
            hooks |= ComponentHooks.Trigger;
        return hooks;
    }

    private static bool Overrides(Type type, string method)
    {
        // The search is by name alone, so a hook name overloaded with another signature makes
        // GetMethod throw AmbiguousMatchException.
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // DeclaringType is the most derived class declaring the method, so an override inherited
        // from an intermediate base class counts too.
        return info is not null && info.DeclaringType != typeof(Component);
    }
}
