/*
 * Turns a method name into a reflected method for callers that hold only an object and a string. A
 * lookup collects the candidates of a type and caches them, picking chooses one by argument, and
 * the invoking methods run that choice.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace NightFair.Engine;

/// <summary>Finds methods by name once per type, for messages, Invoke and routines by name.</summary>
internal static class MethodCache
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> _byName = new();

    public static MethodInfo[] Lookup(Type type, string name) =>
        _byName.GetOrAdd((type, name), static k =>
        {
            var found = new List<MethodInfo>();
            // Each level is read with DeclaredOnly because reflection on a derived type leaves out
            // its bases' private methods. Going from derived to base, the base definition check
            // keeps an override and drops what it overrides.
            for (var t = k.Item1; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == k.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
            return found.ToArray();
        });

    /// <summary>Picks the overload that fits the argument: one parameter taking it, else none.</summary>
    public static MethodInfo? Pick(Type type, string name, object? arg, bool hasArg)
    {
        var methods = Lookup(type, name);
        MethodInfo? zero = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { zero ??= m; continue; }
            if (!hasArg) continue;
            var pt = ps[0].ParameterType;
            // Null fits reference and nullable parameters. With argument 5, an int overload wins
            // over a parameterless one, which is only the fallback.
            if (arg is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(arg))
                return m;
        }
        return zero;
    }

    /// <summary>
    /// True means a method was found, even when it threw and the exception was logged.
    /// </summary>
    public static bool TryInvoke(object target, string name, object? arg)
    {
        var m = Pick(target.GetType(), name, arg, true);
        if (m is null) return false;
        try
        {
            m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { arg });
        }
        catch (TargetInvocationException ex)
        {
            Log.Exception(ex.InnerException ?? ex, $"{target.GetType().Name}.{name}");
        }
        return true;
    }

    /// <summary>
    /// Here a null argument counts as none, so only a parameterless method can be picked.
    /// </summary>
    public static IEnumerator? InvokeEnumerator(object target, string name, object? arg)
    {
        var m = Pick(target.GetType(), name, arg, arg is not null);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return (IEnumerator?)m.Invoke(target, m.GetParameters().Length == 0 ? null : new[] { arg });
    }
}
