/*
 * Finds by reflection which of six per-frame and application hooks a component type overrides, and
 * packs them into flags. For scans a type on first request and answers from the cache afterwards,
 * so the reflection cost isn't paid per component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Thumpmeter.Platform.Core;

/// <summary>Which per-frame hooks a component type overrides; only those are called.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
    Focus = 16,
    Quit = 32,
}

internal static class ComponentHookScan
{
    /// <summary>
    /// Must equal the number of non-zero flags above; Component.HookSlots also holds six entries.
    /// </summary>
    internal const int Count = 6;

    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    internal static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Scan);

    /// <summary>
    /// A type overriding Update and OnGui yields 1 | 8 = 9.
    /// </summary>
    private static ComponentHooks Scan(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(Component.Update))) hooks |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, nameof(Component.OnGui))) hooks |= ComponentHooks.Gui;
        if (Overrides(type, nameof(Component.OnApplicationFocus), typeof(bool))) hooks |= ComponentHooks.Focus;
        if (Overrides(type, nameof(Component.OnApplicationQuit))) hooks |= ComponentHooks.Quit;
        return hooks;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // An override inherited from an intermediate base class counts; a same-named method
        // declared with "new" doesn't, because its base definition isn't Component's.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
