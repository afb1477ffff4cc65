/*
 * Turns a method name into a reflection call on a component. Send filters an object's components,
 * Pick chooses an overload from the candidates that Methods finds and caches per type and name,
 * and Call runs it and logs what it throws. Invoke takes the same path for a single component,
 * without Send's checks for active, destroyed or scripted.
 */
using System.Reflection;

namespace Chess.Engine;

/// <summary>Calls methods on scripted components by name.</summary>
internal static class MessageDispatch
{
    static readonly Dictionary<(Type, string), MethodInfo[]> _cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    static MethodInfo[] Methods(Type t, string name)
    {
        // A name with no match is cached too, as an empty array, so the reflection search is not
        // repeated for it.
        if (_cache.TryGetValue((t, name), out var m)) return m;
        var list = new List<MethodInfo>();
        // Walks up one class at a time because reflection omits a base class's private methods
        // from a derived type. The most derived method comes first, and comparing base definitions
        // keeps an overridden method from being listed again.
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var mi in x.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (mi.Name == name && mi.GetParameters().Length <= 1 && !mi.IsGenericMethodDefinition
                    && !list.Any(o => o.GetBaseDefinition() == mi.GetBaseDefinition()))
                    list.Add(mi);
        return _cache[(t, name)] = list.ToArray();
    }

    static MethodInfo? Pick(Type t, string name, object? value)
    {
        MethodInfo? none = null, one = null;
        foreach (var mi in Methods(t, name))
        {
            var ps = mi.GetParameters();
            if (ps.Length == 0) none ??= mi;
            else if (value is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null
                                   : ps[0].ParameterType.IsInstanceOfType(value))
                one ??= mi;
        }
        // With value 5, M(int) wins over M(); if only M() and M(string) exist, M() runs and the
        // value is dropped. With null, M() wins over M(string), and M(int) never qualifies.
        return value is not null ? one ?? none : none ?? one;
    }

    /// <summary>Calls the method on one component; returns its result (null when there is no such method).</summary>
    public static object? Invoke(Component c, string name, object? value)
    {
        var mi = Pick(c.GetType(), name, value);
        if (mi is null) return null;
        return Call(c, mi, value);
    }

    static object? Call(Component c, MethodInfo mi, object? value)
    {
        // An exception inside the called method ends here, so Send goes on to the remaining
        // components.
        try { return mi.Invoke(c, mi.GetParameters().Length == 0 ? null : new[] { value }); }
        catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, $"{mi.Name} of {c.GetType().Name} on '{c.name}'"); return null; }
    }

    /// <summary>Calls the method on every scripted component of the object; true when at least one had it.</summary>
    public static bool Send(GameObject go, string name, object? value, SendMessageOptions options, bool _)
    {
        bool any = false;
        if (go.activeInHierarchy)
        {
            // Iterates over a copy, since a called method may add components; ones destroyed
            // meanwhile are skipped below.
            foreach (var c in go._components.ToArray())
            {
                if (c._destroyed || c is not ScriptBehaviour) continue;
                var mi = Pick(c.GetType(), name, value);
                if (mi is null) continue;
                any = true;
                Call(c, mi, value);
            }
        }
        // An inactive object also ends up here with no receiver, even if its scripts have the
        // method.
        if (!any && options == SendMessageOptions.RequireReceiver) ReportMissing(go, name);
        return any;
    }

    public static void ReportMissing(GameObject go, string name) => Debug.LogError($"SendMessage {name} has no receiver on '{go.name}'.");
}
