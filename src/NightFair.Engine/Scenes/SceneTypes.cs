using System.Reflection;

namespace NightFair.Engine;

/// <summary>Gives a component type the name scene files use for it, in place of its class name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SceneTypeAttribute : Attribute
{
    public SceneTypeAttribute(string name) => Name = name;
    public string Name { get; }
}

/// <summary>Lets a scene file set a non-public field, as the editor would.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}

/// <summary>
/// The component types scene files may name: those of the engine, the game and the stand-ins, and of
/// any assembly registered here. A name is a <see cref="SceneTypeAttribute"/> name, a class name or a
/// full name; a class name that two types share must be written in full.
/// </summary>
public static class SceneTypes
{
    static readonly string[] DefaultAssemblies = { "NightFair.Game", "NightFair.Standins" };
    static readonly object _gate = new();
    static readonly List<Assembly> _assemblies = new();
    static Dictionary<string, List<Type>>? _byAttribute, _byName;
    static bool _defaultsAdded;

    public static void Register(Assembly assembly)
    {
        lock (_gate)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            _byAttribute = _byName = null;
        }
    }

    /// <summary>The component type a name stands for, or null with the reason.</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        Dictionary<string, List<Type>> byAttr, byName;
        lock (_gate)
        {
            EnsureIndex();
            byAttr = _byAttribute!;
            byName = _byName!;
        }
        if (byAttr.TryGetValue(name, out var a) || byName.TryGetValue(name, out a))
        {
            if (a.Count == 1) return a[0];
            problem = $"'{name}' is ambiguous ({string.Join(", ", a.Select(t => t.FullName).Order(StringComparer.Ordinal))}); write the full name";
            return null;
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    static void EnsureIndex()
    {
        if (!_defaultsAdded)
        {
            _defaultsAdded = true;
            _assemblies.Insert(0, typeof(Component).Assembly);
            foreach (var n in DefaultAssemblies)
            {
                try
                {
                    var asm = Assembly.Load(n);
                    if (!_assemblies.Contains(asm)) _assemblies.Add(asm);
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // Not every program ships every assembly (engine tests have no game).
                }
            }
        }
        if (_byName is not null) return;
        var byAttr = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in _assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                if (t.GetCustomAttribute<SceneTypeAttribute>() is { } attr) Add(byAttr, attr.Name, t);
                Add(byName, t.Name, t);
                if (t.FullName is { } full)
                {
                    Add(byName, full, t);
                    if (full.Contains('+')) Add(byName, full.Replace('+', '.'), t);
                }
            }
        }
        _byAttribute = byAttr;
        _byName = byName;
    }

    static void Add(Dictionary<string, List<Type>> d, string key, Type t)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }
}
