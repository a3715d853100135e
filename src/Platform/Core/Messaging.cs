using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stumpvale.Platform;

/// <summary>Calls component operations by name, as scene data and messages name them. Lookups are cached per type.</summary>
internal static class Messaging
{
    readonly record struct Key(Type Type, string Method);

    /// <summary>An operation found once: the invoker takes its argument without an array, so a call allocates nothing.</summary>
    sealed record Operation(MethodInfo Method, MethodInvoker Invoker, bool TakesText);

    // Null when the type has no such operation.
    static readonly ConcurrentDictionary<Key, Operation?> Cache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The game's own component types; its assemblies are kept whole when the published game is trimmed (TrimMode partial)")]
    static Operation? Lookup(Type type, string method) => Cache.GetOrAdd(new Key(type, method), static k =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        for (var t = k.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != k.Method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string)))
                {
                    if (best == null || ps.Length == 1) best = m;
                }
            }
            if (best != null) break;
        }
        return best == null ? null : new Operation(best, MethodInvoker.Create(best), best.GetParameters().Length == 1);
    });

    /// <summary>Invokes the operation on one component. Returns false when it has none.</summary>
    public static bool InvokeOn(Component c, string method, string? arg, bool logMissing)
    {
        var m = Lookup(c.GetType(), method);
        if (m == null)
        {
            if (logMissing) Log.Warning($"{c.GetType().Name} on '{c.gameObject.name}' has no operation '{method}'");
            return false;
        }
        try
        {
            if (m.TakesText) m.Invoker.Invoke(c, arg);
            else m.Invoker.Invoke(c);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Log.Exception(ex.InnerException, $"'{method}' on '{c.gameObject.name}' failed");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"'{method}' on '{c.gameObject.name}' failed");
        }
        return true;
    }

    public static void Send(GameObject go, string method, string? arg, bool requireReceiver)
    {
        bool any = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (InvokeOn(c, method, arg, logMissing: false)) any = true;
        }
        if (!any && requireReceiver) Log.Warning($"Message '{method}' to '{go.name}' has no receiver");
    }

    public static IEnumerator? InvokeRoutine(Component c, string method)
    {
        var m = Lookup(c.GetType(), method);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.Method.ReturnType))
        {
            Log.Warning($"{c.GetType().Name} on '{c.gameObject.name}' has no routine '{method}'");
            return null;
        }
        return (IEnumerator?)(m.TakesText ? m.Invoker.Invoke(c, (object?)null) : m.Invoker.Invoke(c));
    }
}
