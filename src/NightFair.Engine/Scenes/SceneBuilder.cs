/*
 * Runs one builder per scene or template: BuildScene and BuildTemplate each make an instance, walk
 * the node tree depth first and finish with CarryOut. BuildObject, Include and IncludePrefab make
 * objects and components, and queue the field maps in _pending with the scope of the file that
 * wrote them. CarryOut hands the queue to ApplyFields, which goes through SetMember and Convert to
 * get typed values and is called again for nested data. Paths are looked up in the stored scope,
 * so this must wait until the tree is whole and its roots are registered. CurrentScope and
 * _includes follow the nesting of prefab files during the walk.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace NightFair.Engine;

/// <summary>
/// Turns a parsed scene or prefab file into objects. Two passes: first the whole tree with its
/// components, then every field in file order, so a reference may point anywhere in the file. Both
/// run inside the scene build, before any Awake. Any problem throws a <see cref="SceneLoadException"/>
/// at the node that caused it.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// A key outside these lists makes CheckKeys throw, so a new key needs an entry here as well as
    /// the code that reads it.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "active", "tag", "layer", "position", "scale", "rotation", "components", "children" };
    /// <summary>
    /// An include has no 'components' or 'children': it changes what is inside the prefab through
    /// 'set', and its other keys act on the prefab's root.
    /// </summary>
    static readonly string[] IncludeKeys = { "prefab", "name", "active", "tag", "layer", "position", "scale", "rotation", "set" };
    static readonly string[] BindingKeys = { "target", "component", "method", "arg", "oneShot" };
    static readonly string[] TemplateKeys = { "prefab" };
    static readonly string[] ObjectArgKeys = { "object" };

    /// <summary>The objects a file wrote at its top, by the names it wrote; paths in the file start here.</summary>
    sealed class Scope
    {
        /// <summary>
        /// Names may repeat; Find tries the roots in file order. The name is kept apart from the
        /// object because an include may rename a prefab's root later, while paths in the prefab
        /// file go on using the name written there.
        /// </summary>
        readonly List<(string name, GameObject go)> _roots = new();

        public Scope(string file, string what)
        {
            File = file;
            What = what;
        }

        public string File { get; }
        public string What { get; }

        public void Add(string name, GameObject go) => _roots.Add((name, go));

        /// <summary>
        /// Matches the first segment against the written root names and leaves the rest to the
        /// transform: "/Menu/Panel/Title" is trimmed, first is "Menu" and the transform looks for
        /// "Panel/Title". Returns null when nothing matches, which ResolvePath turns into an error
        /// at its node.
        /// </summary>
        public GameObject? Find(string path)
        {
            var trimmed = path.Trim('/');
            int slash = trimmed.IndexOf('/');
            var first = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var (name, go) in _roots)
            {
                if (name != first) continue;
                if (slash < 0) return go;
                var t = go.transform.Find(trimmed[(slash + 1)..]);
                // A root with the right name but without the rest of the path does not end the
                // search, so a later root of the same name can still supply it.
                if (t is not null) return t.gameObject;
            }
            return null;
        }
    }

    /// <summary>
    /// Keeps the scope that was current when the fields were read; when they are applied,
    /// CurrentScope no longer tells which file they came from.
    /// </summary>
    readonly record struct PendingFields(object Target, SceneNode Fields, Scope Scope);

    readonly YamlSceneSource _source;
    /// <summary>
    /// Null while building a template; NewObject then makes objects that belong to no scene and
    /// have their awake deferred.
    /// </summary>
    readonly Scene? _scene;
    /// <summary>
    /// Applied first to last, so a later entry for the same member of the same component wins.
    /// </summary>
    readonly List<PendingFields> _pending = new();
    /// <summary>
    /// The prefabs being read right now, outermost first; a stack that serves to detect include
    /// cycles.
    /// </summary>
    readonly List<string> _includes = new();

    SceneBuilder(YamlSceneSource source, Scene? scene)
    {
        _source = source;
        _scene = scene;
    }

    bool BuildingTemplate => _scene is null;

    // Entry points -------------------------------------------------------------------------------

    public static void BuildScene(YamlSceneSource source, SceneNode doc, Scene scene)
    {
        var b = new SceneBuilder(source, scene);
        var scope = new Scope(doc.File, $"scene '{scene.name}'");
        // Must be set before the first object is built, since AddComponent stores it with the
        // fields. A throw from here on leaves the objects made so far in the scene; Runtime.DoLoad
        // unloads a scene whose build fails.
        b.CurrentScope = scope;
        if (!doc.IsMap) throw doc.Error("a scene file is a map with an 'objects' list");
        foreach (var kv in doc.Entries)
            if (kv.Key.Value != "objects") throw kv.Key.Error($"unknown key '{kv.Key.Value}' in a scene file (expected 'objects')");
        // A missing or null 'objects' gives an empty scene.
        if (doc["objects"] is { } objects && !objects.IsNull)
        {
            if (!objects.IsList) throw objects.Error("'objects' must be a list");
            foreach (var node in objects.Items)
            {
                var go = b.BuildObject(node, null, out var written);
                scope.Add(written, go);
            }
        }
        b.CarryOut();
    }

    /// <summary>Builds a prefab outside every scene, as a template to instance from.</summary>
    /// <summary>
    /// Builds a prefab outside every scene, as a template to instance from. <paramref name="built"/> sees
    /// the tree before its fields are set, so fields may refer to the template itself.
    /// </summary>
    public static GameObject BuildTemplate(YamlSceneSource source, string prefabName, SceneNode? at, Action<GameObject> built)
    {
        var b = new SceneBuilder(source, null);
        // Going through IncludePrefab gives a template the same scope and cycle check as an
        // include. CurrentScope is null again afterwards, but the queued entries hold their own
        // scopes.
        var root = b.IncludePrefab(prefabName, at, null);
        built(root);
        b.CarryOut();
        return root;
    }

    /// <summary>
    /// Nothing in pass two may add to _pending, or the enumeration would throw. Nested data is
    /// applied by direct recursion, and a template built meanwhile through BuildTemplate has a
    /// builder and a queue of its own.
    /// </summary>
    void CarryOut()
    {
        foreach (var p in _pending) ApplyFields(p.Target, p.Fields, p.Scope);
    }

    // Pass one: the tree ----------------------------------------------------------------------------

    GameObject NewObject(string name, Transform? parent)
    {
        var go = BuildingTemplate ? new GameObject(name, null, deferAwake: true) : new GameObject(name, _scene);
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Queues an object's component fields before those of its children. writtenName is the name by
    /// which paths in the enclosing file find the object; it matters for objects at the top of a
    /// file, and the loop over children discards it.
    /// </summary>
    GameObject BuildObject(SceneNode node, Transform? parent, out string writtenName)
    {
        if (!node.IsMap) throw node.Error("an object is a map with at least a 'name'");
        if (node["prefab"] is not null)
        {
            var inc = Include(node, parent);
            // Read after Include, so a 'name' on the include already counts: {prefab: Button,
            // name: Start} is found as "Start", and without 'name' under the name of the prefab's
            // root.
            writtenName = inc.name;
            return inc;
        }
        CheckKeys(node, ObjectKeys, "an object");
        var name = node["name"] is { } n ? n.AsString() : "GameObject";
        writtenName = name;
        var go = NewObject(name, parent);
        ApplyObjectKeys(go, node);

        if (node["components"] is { } comps && !comps.IsNull)
        {
            if (!comps.IsList) throw comps.Error("'components' must be a list");
            foreach (var c in comps.Items) AddComponent(go, c);
        }
        if (node["children"] is { } children && !children.IsNull)
        {
            if (!children.IsList) throw children.Error("'children' must be a list");
            foreach (var child in children.Items) BuildObject(child, go.transform, out _);
        }
        if (node["active"] is { } active) go.SetActiveSelfSilently(active.AsBool());
        return go;
    }

    /// <summary>
    /// Expects a map with one entry, the type as key and the fields as value. "Mover:" with nothing
    /// after it has a null value: the component is added and nothing is queued for it.
    /// </summary>
    void AddComponent(GameObject go, SceneNode node)
    {
        if (!node.IsMap || node.Entries.Count != 1)
            throw node.Error("a component is written as 'TypeName:' followed by its fields");
        var (typeNode, fields) = (node.Entries[0].Key, node.Entries[0].Value);
        var type = ComponentType(typeNode);
        if (type == typeof(Transform))
            throw typeNode.Error("the transform is set by the object's position, scale and rotation");
        if (type.IsAbstract) throw typeNode.Error($"'{typeNode.Value}' is abstract and cannot be added");
        Component c;
        try
        {
            c = go.AddComponent((Component)Activator.CreateInstance(type)!);
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps what a constructor throws, so the inner message is the one that
            // tells the cause.
            throw typeNode.Error($"creating {type.Name} failed: {(ex.InnerException ?? ex).Message}");
        }
        if (!fields.IsNull) _pending.Add(new PendingFields(c, fields, CurrentScope!));
    }

    // The scope of the file being read in pass one; includes swap it.
    Scope? CurrentScope;

    /// <summary>
    /// Builds the prefab first, then lays this node's keys over its root. Keys left out keep the
    /// prefab's values, but a given one replaces the value whole: position [1, 2] sets z to 0,
    /// whatever z the prefab had.
    /// </summary>
    GameObject Include(SceneNode node, Transform? parent)
    {
        CheckKeys(node, IncludeKeys, "a prefab include");
        var prefabName = node["prefab"]!.AsString();
        var root = IncludePrefab(prefabName, node["prefab"], parent);
        ApplyObjectKeys(root, node);
        if (node["name"] is { } n) root.name = n.AsString();
        if (node["set"] is { } set && !set.IsNull)
        {
            if (!set.IsMap) throw set.Error("'set' maps \"Path:Type\" inside the prefab to field values");
            foreach (var kv in set.Entries)
            {
                var key = kv.Key.Value!;
                // Splits at the last colon: "Panel/Label:Text" gives the path "Panel/Label" and
                // the type "Text". The path starts below the prefab's root and leaves out the
                // root's name, unlike paths in references, which begin with it.
                int colon = key.LastIndexOf(':');
                if (colon < 0) throw kv.Key.Error($"'{key}' must name a component: \"Path:Type\" (\".:Type\" for the prefab's root)");
                var path = key[..colon];
                var typeName = key[(colon + 1)..];
                GameObject? go = path is "" or "." ? root : root.transform.Find(path)?.gameObject;
                if (go is null) throw kv.Key.Error($"prefab '{prefabName}' has no object '{path}'");
                var type = ComponentType(kv.Key, typeName);
                var c = go.GetComponent(type) ?? throw kv.Key.Error($"'{path}' in prefab '{prefabName}' has no {type.Name}");
                // IncludePrefab has restored CurrentScope, so paths in these values are looked up
                // in the including file. The prefab's own fields were queued earlier, so these
                // win: a speed of 2 in the prefab and 5 here ends as 5.
                if (!kv.Value.IsNull) _pending.Add(new PendingFields(c, kv.Value, CurrentScope!));
            }
        }
        // Comes after the prefab is built, so it overrides any 'active' the prefab file gave its
        // root.
        if (node["active"] is { } active) root.SetActiveSelfSilently(active.AsBool());
        return root;
    }

    /// <summary>
    /// Reads the prefab file and builds its root under parent, with a new scope for the paths in
    /// that file. A missing or circular prefab is blamed on the node at, which may be null; Fail
    /// then makes an error without a place.
    /// </summary>
    GameObject IncludePrefab(string prefabName, SceneNode? at, Transform? parent)
    {
        // If A includes B and B includes A again, _includes holds A and B here and the message
        // shows A > B > A. Without this check the recursion would not end.
        if (_includes.Contains(prefabName))
            throw Fail(at, $"prefab '{prefabName}' includes itself ({string.Join(" > ", _includes)} > {prefabName})");
        var doc = _source.ReadPrefab(prefabName)
            ?? throw Fail(at, $"no prefab '{prefabName}' (looked for prefabs/{prefabName}.yaml in {string.Join(", ", _source.Roots)})");
        var outer = CurrentScope;
        var scope = new Scope(doc.File, $"prefab '{prefabName}'");
        CurrentScope = scope;
        _includes.Add(prefabName);
        try
        {
            // Other objects without a name become "GameObject", but a prefab file must give one or
            // be itself an include of another prefab. A document that is no map goes on to
            // BuildObject, which refuses it.
            if (doc.IsMap && doc["prefab"] is null && doc["name"] is null)
                throw doc.Error("a prefab file is one object: a map with a 'name'");
            var root = BuildObject(doc, parent, out var written);
            scope.Add(written, root);
            return root;
        }
        finally
        {
            // Undone on failure too, so the stack and the scope match the nesting again when an
            // exception leaves.
            _includes.RemoveAt(_includes.Count - 1);
            CurrentScope = outer;
        }
    }

    static SceneLoadException Fail(SceneNode? at, string message) =>
        at?.Error(message) ?? new SceneLoadException("(code)", 0, 0, message);

    /// <summary>
    /// Changes just what the node names, which lets Include run it over a finished prefab root.
    /// 'name' and 'active' are left to the callers.
    /// </summary>
    void ApplyObjectKeys(GameObject go, SceneNode node)
    {
        var t = go.transform;
        if (node["tag"] is { } tag) go.tag = tag.AsString();
        if (node["layer"] is { } layer) go.layer = layer.AsInt();
        if (node["position"] is { } pos) t.localPosition = ReadVector3(pos, 0f);
        // A single number scales all three axes: 2 gives (2, 2, 2), while [2, 3] gives (2, 3, 1),
        // since a missing z counts as 1 for a scale and 0 for a position.
        if (node["scale"] is { } scale)
            t.localScale = scale.IsScalar ? new Vector3(scale.AsFloat()) : ReadVector3(scale, 1f);
        if (node["rotation"] is { } rot) t.localRotation = rot.AsFloat();
    }

    static Vector3 ReadVector3(SceneNode n, float defaultZ)
    {
        if (!n.IsList || n.Items.Count is < 2 or > 3) throw n.Error("expected [x, y] or [x, y, z]");
        return new Vector3(n.Items[0].AsFloat(), n.Items[1].AsFloat(), n.Items.Count > 2 ? n.Items[2].AsFloat() : defaultZ);
    }

    static void CheckKeys(SceneNode map, string[] allowed, string what)
    {
        foreach (var kv in map.Entries)
            if (Array.IndexOf(allowed, kv.Key.Value) < 0)
                throw kv.Key.Error($"unknown key '{kv.Key.Value}' in {what} (allowed: {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// The name is passed separately when the type is just part of the node's text, as in
    /// "Panel/Label:Text"; the error still points at the whole node.
    /// </summary>
    static Type ComponentType(SceneNode at, string? name = null)
    {
        name ??= at.AsString();
        return SceneTypes.Find(name, out var problem) ?? throw at.Error(problem!);
    }

    // Pass two: fields ----------------------------------------------------------------------------

    void ApplyFields(object target, SceneNode fields, Scope scope)
    {
        // The target is a component from the queue or nested data from Convert, possibly a boxed
        // struct. An unknown key throws, so a misspelled field fails the build instead of being
        // skipped.
        var type = target.GetType();
        if (!fields.IsMap) throw fields.Error($"the fields of {type.Name} must be a map of name: value");
        var members = SceneMembers.Of(type);
        foreach (var kv in fields.Entries)
        {
            var key = kv.Key.Value!;
            if (!members.TryGetValue(key, out var m))
                throw kv.Key.Error($"{type.Name} has no field or property '{key}'");
            SetMember(target, m, kv.Value, scope, kv.Key);
        }
    }

    void SetMember(object target, SceneMember m, SceneNode value, Scope scope, SceneNode keyNode)
    {
        // Handler lists are taken before the setter check because they are filled in place: a list
        // the object already made is kept, so a member without a setter works too. A null one has
        // to be made and stored, which needs the setter.
        if (typeof(HandlerListBase).IsAssignableFrom(m.Type))
        {
            if (m.Get(target) is not HandlerListBase list)
            {
                if (m.Set is null) throw keyNode.Error($"'{m.Name}' is a read-only handler list that is not made");
                list = (HandlerListBase)Activator.CreateInstance(m.Type)!;
                m.Set(target, list);
            }
            FillHandlers(list, value, scope);
            return;
        }
        if (m.Set is null) throw keyNode.Error($"'{m.Name}' on {target.GetType().Name} is read-only");
        // Stays outside the try: conversion errors already point at the exact node inside the
        // value, while an exception from a setter is unwrapped and reported at the value as a
        // whole.
        var v = Convert(value, m.Type, scope);
        try
        {
            m.Set(target, v);
        }
        catch (TargetInvocationException ex)
        {
            throw value.Error($"setting '{m.Name}' failed: {(ex.InnerException ?? ex).Message}");
        }
    }

    /// <summary>
    /// Tests the target type from the special cases to the general ones, and the order matters.
    /// Elements of arrays and lists, and the fields of nested data, come back through here with
    /// their own types.
    /// </summary>
    object? Convert(SceneNode n, Type t, Scope scope)
    {
        if (t == typeof(SceneNode)) return n;
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return n.IsNull ? null : Convert(n, inner, scope);
        // An empty value for a reference type gives null, so an empty list member becomes null,
        // while [] gives a list without items. A handler list is the exception: it is made, and
        // stays empty.
        if (n.IsNull && !t.IsValueType && t != typeof(string))
            return typeof(HandlerListBase).IsAssignableFrom(t) ? MakeHandlers(t, n, scope) : null;

        if (t == typeof(string)) return n.IsNull ? null : n.AsString();
        if (t == typeof(bool)) return n.AsBool();
        if (t == typeof(float)) return n.AsFloat();
        if (t == typeof(double)) return n.AsDouble();
        if (t == typeof(int)) return n.AsInt();
        if (t.IsEnum) return ReadEnum(n, t);
        if (t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong))
        {
            // Read as a long, then narrowed with a range check: 300 for a byte raises
            // OverflowException and is reported at the node instead of wrapping round.
            var l = n.AsLong();
            try { return System.Convert.ChangeType(l, t, System.Globalization.CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw n.Error($"{l} is out of range for {t.Name}"); }
        }
        if (t == typeof(decimal)) return (decimal)n.AsDouble();
        if (t == typeof(Color))
        {
            if (n.IsScalar && n.Value!.StartsWith('#') && Color.TryParseHex(n.Value, out var c)) return c;
            throw n.Error(n.IsNull
                ? "expected a colour; write it in quotes, \"#rrggbb\" or \"#rrggbbaa\" (an unquoted # starts a comment)"
                : $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found '{n}'");
        }
        if (t == typeof(Vector2)) { var f = Floats(n, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(n, 2, 3, "[x, y] or [x, y, z]"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (t == typeof(Vector4)) { var f = Floats(n, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Stands before IsPlainData, which a component type with a parameterless constructor could
        // pass too; the field would then get a new object instead of the one its path names.
        if (typeof(EngineObject).IsAssignableFrom(t)) return Reference(n, t, scope);
        if (typeof(HandlerListBase).IsAssignableFrom(t)) return MakeHandlers(t, n, scope);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = ListItems(n);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(Convert(items[i], et, scope), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ListItems(n);
            var et = t.GetGenericArguments()[0];
            // The count goes in as capacity, so the list starts empty and Add keeps the file's
            // order.
            var list = (IList)Activator.CreateInstance(t, items.Count)!;
            foreach (var item in items) list.Add(Convert(item, et, scope));
            return list;
        }
        if (IsPlainData(t))
        {
            // The map fills a fresh object, not the member's current one, so fields left out take
            // the type's own defaults and not what the component had set.
            if (!n.IsMap) throw n.Error($"expected a map of the fields of {t.Name}");
            var obj = Activator.CreateInstance(t)!; // a boxed struct is filled in place
            ApplyFields(obj, n, scope);
            return obj;
        }
        throw n.Error($"a scene file cannot set a value of type {t.Name}");
    }

    /// <summary>
    /// Accepts structs, and classes with a public parameterless constructor, outside the System
    /// namespaces. A type without a namespace passes, because null != true holds.
    /// </summary>
    static bool IsPlainData(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    static IReadOnlyList<SceneNode> ListItems(SceneNode n)
    {
        if (!n.IsList) throw n.Error($"expected a list, found '{n}'");
        return n.Items;
    }

    static float[] Floats(SceneNode n, int min, int max, string shape)
    {
        if (!n.IsList || n.Items.Count < min || n.Items.Count > max) throw n.Error($"expected {shape}");
        var f = new float[n.Items.Count];
        for (int i = 0; i < f.Length; i++) f[i] = n.Items[i].AsFloat();
        return f;
    }

    /// <summary>
    /// A list is taken for [Flags] enums and its bits are joined: names worth 1 and 4 give 5, and
    /// an empty list gives 0. Names must match in case.
    /// </summary>
    static object ReadEnum(SceneNode n, Type t)
    {
        if (n.IsList && t.IsDefined(typeof(FlagsAttribute)))
        {
            ulong bits = 0;
            foreach (var item in n.Items) bits |= System.Convert.ToUInt64(ReadEnum(item, t), System.Globalization.CultureInfo.InvariantCulture);
            return Enum.ToObject(t, bits);
        }
        // The name check comes first because Enum.Parse alone would also take numbers and
        // comma-separated names.
        if (n.IsScalar && Array.IndexOf(Enum.GetNames(t), n.Value) >= 0) return Enum.Parse(t, n.Value!);
        throw n.Error($"'{n}' is not one of {t.Name}: {string.Join(", ", Enum.GetNames(t))}");
    }

    // References -------------------------------------------------------------------------------

    object? Reference(SceneNode n, Type t, Scope scope)
    {
        // A map names a prefab template; plain text names an object or component in the file's own
        // tree. Convert has already answered null.
        if (n.IsMap)
        {
            CheckKeys(n, TemplateKeys, "a template reference");
            var nameNode = n["prefab"] ?? throw n.Error("a template reference is {prefab: Name}");
            var template = _source.GetTemplate(nameNode.AsString(), nameNode);
            return AsType(template, t, nameNode, $"prefab '{nameNode.Value}'");
        }
        var (go, component, label) = ResolvePath(n, scope);
        if (component is not null)
        {
            // A component named in the path must itself fit the field; no other component of the
            // object is tried in its place.
            if (!t.IsInstanceOfType(component)) throw n.Error($"'{n.Value}' is a {component.GetType().Name}, not a {t.Name}");
            return component;
        }
        return AsType(go, t, n, label);
    }

    static EngineObject AsType(GameObject go, Type t, SceneNode at, string label)
    {
        // Holds for GameObject and its base types, so a field typed EngineObject gets the object
        // itself and not one of its components.
        if (t.IsAssignableFrom(typeof(GameObject))) return go;
        // Several components of one object can fit these two types, so the file has to choose.
        if (t == typeof(Component) || t == typeof(Behaviour))
            throw at.Error($"say which component of {label} is meant: \"Path:Type\"");
        return go.GetComponent(t) ?? throw at.Error($"{label} has no {t.Name}");
    }

    /// <summary>"Root/Child" or "Root/Child:Type" in the file's own tree.</summary>
    (GameObject go, Component? component, string label) ResolvePath(SceneNode n, Scope scope)
    {
        var text = n.AsString();
        int colon = text.LastIndexOf(':');
        var path = colon < 0 ? text : text[..colon];
        var go = scope.Find(path) ?? throw n.Error($"no object '{path}' in {scope.What}");
        if (colon < 0) return (go, null, $"'{path}'");
        var type = ComponentType(n, text[(colon + 1)..]);
        var c = go.GetComponent(type) ?? throw n.Error($"'{path}' has no {type.Name}");
        return (go, c, $"'{path}'");
    }

    // Handler lists -------------------------------------------------------------------------------

    HandlerListBase MakeHandlers(Type t, SceneNode n, Scope scope)
    {
        // Reached for handler lists that are elements of arrays or lists; SetMember takes those
        // that are members before Convert sees them.
        if (t.IsAbstract) throw n.Error($"cannot make a {t.Name}");
        var list = (HandlerListBase)Activator.CreateInstance(t)!;
        FillHandlers(list, n, scope);
        return list;
    }

    /// <summary>A handler list in a file replaces what the component had.</summary>
    void FillHandlers(HandlerListBase list, SceneNode n, Scope scope)
    {
        // Cleared before the null test, so an empty value leaves the list without handlers.
        list.Clear();
        if (n.IsNull) return;
        foreach (var item in ListItems(n))
        {
            if (!item.IsMap) throw item.Error("a handler is {target: \"Path\", method: \"Name\"} with optional component and arg");
            CheckKeys(item, BindingKeys, "a handler");
            var targetNode = item["target"] ?? throw item.Error("a handler needs a 'target'");
            var methodNode = item["method"] ?? throw item.Error("a handler needs a 'method'");
            var method = methodNode.AsString();
            var (go, named, label) = ResolvePath(targetNode, scope);
            if (item["component"] is { } compNode)
            {
                // "Panel:Button" together with 'component' is refused, even when both name the
                // same type.
                if (named is not null) throw compNode.Error("the target already names its component");
                var type = ComponentType(compNode);
                named = go.GetComponent(type) ?? throw compNode.Error($"{label} has no {type.Name}");
            }
            // Read before the target is picked, because the kind of argument decides which methods
            // match.
            var (kind, arg) = item["arg"] is { } argNode ? ReadArg(argNode, scope) : (HandlerArgKind.None, null);
            EngineObject target = named ?? PickTarget(go, method, kind, arg, list.EventValueType, methodNode, label);
            bool oneShot = item["oneShot"]?.AsBool() ?? false;
            try
            {
                list.AddBinding(HandlerBinding.Create(target, method, kind, arg, list.EventValueType), oneShot);
            }
            catch (ArgumentException ex)
            {
                throw methodNode.Error(ex.Message);
            }
        }
    }

    /// <summary>With no component named: the object itself if it has the method, else the one component that has it.</summary>
    static EngineObject PickTarget(GameObject go, string method, HandlerArgKind kind, object? arg, Type? valueType, SceneNode at, string label)
    {
        // The object is asked first, so a matching method on GameObject hides one of the same name
        // on a component.
        if (HandlerBinding.HasHandler(typeof(GameObject), method, kind, arg, valueType)) return go;
        Component? found = null;
        foreach (var c in go.Components)
        {
            if (!HandlerBinding.HasHandler(c.GetType(), method, kind, arg, valueType)) continue;
            // Two components of the same type are no conflict, and the first is used. The exact
            // types are compared, so a base type and one derived from it count as different.
            if (found is not null && found.GetType() != c.GetType())
                throw at.Error($"both {found.GetType().Name} and {c.GetType().Name} of {label} have '{method}'; name the component");
            found ??= c;
        }
        return found ?? throw at.Error($"no handler '{method}' that takes {ArgText(kind, valueType)} on {label} or its components ({string.Join(", ", go.Components.Select(c => c.GetType().Name))})");
    }

    /// <summary>
    /// Without an argument in the file, a handler may still take the event's own value, so a float
    /// event reads "no argument or a Single".
    /// </summary>
    static string ArgText(HandlerArgKind kind, Type? valueType) => kind switch
    {
        HandlerArgKind.None => valueType is null ? "no argument" : $"no argument or a {valueType.Name}",
        HandlerArgKind.Int => "an int",
        HandlerArgKind.Object => "that object",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };

    (HandlerArgKind, object?) ReadArg(SceneNode n, Scope scope)
    {
        if (n.IsMap)
        {
            CheckKeys(n, ObjectArgKeys, "an object argument");
            var o = n["object"] ?? throw n.Error("an object argument is {object: \"Path\"} or {object: \"Path:Type\"}");
            // {object: null} passes a null object on purpose, whereas a bare null 'arg' is refused
            // below.
            if (o.IsNull) return (HandlerArgKind.Object, null);
            var (go, c, _) = ResolvePath(o, scope);
            return (HandlerArgKind.Object, (EngineObject?)c ?? go);
        }
        if (!n.IsScalar || n.IsNull) throw n.Error("'arg' is a number, true/false, text or {object: \"Path\"}");
        // The form of the text decides the kind, and the order of the tests matters: a quoted "5"
        // is Text, true is Bool, 5 is Int, 5.5 is Float, and what is left is Text. 3000000000 is
        // above int.MaxValue, so it falls through to the Float test.
        if (n.IsQuoted) return (HandlerArgKind.Text, n.Value);
        var s = n.Value!;
        if (s is "true" or "True" or "TRUE" or "false" or "False" or "FALSE") return (HandlerArgKind.Bool, n.AsBool());
        if (SceneNode.TryParseInteger(s, out var l) && l is >= int.MinValue and <= int.MaxValue) return (HandlerArgKind.Int, (int)l);
        if (SceneNode.TryParseNumber(s, out var d)) return (HandlerArgKind.Float, (float)d);
        return (HandlerArgKind.Text, s);
    }
}
