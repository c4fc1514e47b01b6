using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>The per-step callbacks a component can take part in.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
}

/// <summary>
/// Which per-step callbacks a component type overrides, found once per type. Components that
/// keep the empty base methods are left out of those passes. Shared by all worlds (worlds may
/// step on different threads).
/// </summary>
internal static class CallbackOverrides
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Known = new();

    public static Callbacks Of(Type type) => Known.GetOrAdd(type, Find);

    private static Callbacks Find(Type type)
    {
        var calls = Callbacks.None;
        if (Overrides(type, nameof(Component.FixedStep))) calls |= Callbacks.FixedStep;
        if (Overrides(type, nameof(Component.Frame))) calls |= Callbacks.Frame;
        if (Overrides(type, nameof(Component.LateFrame))) calls |= Callbacks.LateFrame;
        return calls;
    }

    private static bool Overrides(Type type, string name)
    {
        var baseDef = typeof(Component).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!;
        // Only overrides of the virtual count (a method hiding it with `new` is never called by the loop).
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 0 && m.GetBaseDefinition() == baseDef) return true;
        return false;
    }
}
