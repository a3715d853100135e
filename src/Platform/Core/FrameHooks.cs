using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stumpvale.Platform;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
static class FrameHooks
{
    static readonly ConcurrentDictionary<Type, FrameHook> Cache = new();

    public static FrameHook Of(Component c) => c.WantsUpdate ? Cache.GetOrAdd(c.GetType(), Find) : FrameHook.None;

    static FrameHook Find(Type type)
    {
        var hooks = FrameHook.None;
        if (Overrides(type, "EarlyUpdate")) hooks |= FrameHook.EarlyUpdate;
        if (Overrides(type, "Update")) hooks |= FrameHook.Update;
        if (Overrides(type, "FixedUpdate")) hooks |= FrameHook.FixedUpdate;
        return hooks;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The game's own component types; its assemblies are kept whole when the published game is trimmed (TrimMode partial)")]
    static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
