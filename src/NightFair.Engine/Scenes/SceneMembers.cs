using System.Collections.Concurrent;
using System.Reflection;

namespace NightFair.Engine;

/// <summary>A field or property a scene file may set by name.</summary>
internal sealed class SceneMember
{
    public required string Name;
    public required Type Type;
    public required Func<object, object?> Get;
    /// <summary>Null for a read-only member; only handler lists may be read-only, as they are filled in place.</summary>
    public Action<object, object?>? Set;
}

/// <summary>
/// What a scene file may set on a type, looked up once per type: public fields, non-public fields
/// marked <see cref="SerializeFieldAttribute"/>, public properties with a public setter, and read-only
/// handler lists. On a component, <c>enabled</c> too.
/// </summary>
internal static class SceneMembers
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<Type, Dictionary<string, SceneMember>> _cache = new();

    public static Dictionary<string, SceneMember> Of(Type type) => _cache.GetOrAdd(type, Build);

    static Dictionary<string, SceneMember> Build(Type type)
    {
        var map = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        // Most derived first, so a member that hides an inherited one wins.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (map.ContainsKey(f.Name)) continue;
                bool handlers = typeof(HandlerListBase).IsAssignableFrom(f.FieldType);
                if (f.IsInitOnly && !handlers) continue;
                map[f.Name] = new SceneMember
                {
                    Name = f.Name,
                    Type = f.FieldType,
                    Get = f.GetValue,
                    Set = f.IsInitOnly ? null : f.SetValue,
                };
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || map.ContainsKey(p.Name)) continue;
                var getter = p.GetGetMethod(false);
                var setter = p.GetSetMethod(false);
                bool handlers = typeof(HandlerListBase).IsAssignableFrom(p.PropertyType);
                if (setter is null && !(handlers && getter is not null)) continue;
                if (setter is null && getter is null) continue;
                map[p.Name] = new SceneMember
                {
                    Name = p.Name,
                    Type = p.PropertyType,
                    Get = getter is null ? _ => null : o => p.GetValue(o),
                    Set = setter is null ? null : (o, v) => p.SetValue(o, v),
                };
            }
        }
        if (typeof(Component).IsAssignableFrom(type) && !map.ContainsKey("enabled"))
        {
            map["enabled"] = new SceneMember
            {
                Name = "enabled",
                Type = typeof(bool),
                Get = o => ((Component)o).enabled,
                Set = (o, v) => ((Component)o).enabled = (bool)v!,
            };
        }
        return map;
    }
}
