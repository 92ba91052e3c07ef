using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace NightFair.Engine;

/// <summary>What a bound handler is called with.</summary>
public enum HandlerArgKind { None, Int, Text, Float, Bool, Object }

/// <summary>
/// One handler bound by name: a target (a component, or an object itself), a method and an optional
/// fixed argument. The method is looked up once, when the binding is made, and called through a
/// delegate, so a bad name fails when the scene loads rather than when a player taps.
/// </summary>
public sealed class HandlerBinding
{
    HandlerBinding(EngineObject target, MethodInfo method, HandlerArgKind kind, object? argument, bool takesValue)
    {
        Target = target;
        Method = method;
        ArgKind = kind;
        Argument = argument;
        TakesEventValue = takesValue;
    }

    /// <summary>The component (or object) the method is called on.</summary>
    public EngineObject Target { get; }
    public MethodInfo Method { get; }
    public HandlerArgKind ArgKind { get; }
    /// <summary>The fixed argument: an int, string, float, bool, scene object or component; null for none.</summary>
    public object? Argument { get; }
    /// <summary>True when the method takes the value a <see cref="HandlerList{T}"/> passes on invoke.</summary>
    public bool TakesEventValue { get; }

    internal Action? Call { get; private set; }
    internal Delegate? ValueCall { get; private set; }

    public override string ToString() => $"{Target.GetType().Name}.{Method.Name} on '{Target.name}'";

    /// <summary>
    /// Binds a method by name. With no argument the method takes no parameter, or (when
    /// <paramref name="eventValueType"/> is given) preferably one parameter of that type, which then
    /// receives the invoked value; with an argument it takes one parameter of the argument's kind (an
    /// int may also go to a float parameter, an object to a parameter of one of its components' types).
    /// Throws <see cref="ArgumentException"/> saying what was looked for and what there is.
    /// </summary>
    public static HandlerBinding Create(EngineObject target, string methodName, HandlerArgKind kind = HandlerArgKind.None,
        object? argument = null, Type? eventValueType = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (method, arg, takesValue) = Pick(target.GetType(), methodName, kind, argument, eventValueType)
            ?? throw new ArgumentException(NoMethodMessage(target, methodName, kind, argument, eventValueType));
        var b = new HandlerBinding(target, method, kind, arg, takesValue);
        b.Compile();
        return b;
    }

    /// <summary>True when the type has a method the binding rules accept for this argument.</summary>
    public static bool HasHandler(Type type, string methodName, HandlerArgKind kind, object? argument, Type? eventValueType) =>
        Pick(type, methodName, kind, argument, eventValueType) is not null;

    /// <summary>The same binding on the counterparts of an instanced copy.</summary>
    internal HandlerBinding Remapped(Func<EngineObject, EngineObject> map)
    {
        var target = map(Target);
        var arg = Argument is EngineObject eo ? map(eo) : Argument;
        if (ReferenceEquals(target, Target) && ReferenceEquals(arg, Argument)) return this;
        var b = new HandlerBinding(target, Method, ArgKind, arg, TakesEventValue);
        b.Compile();
        return b;
    }

    static (MethodInfo, object?, bool)? Pick(Type type, string name, HandlerArgKind kind, object? arg, Type? valueType)
    {
        var methods = Candidates(type, name);
        switch (kind)
        {
            case HandlerArgKind.None:
                if (valueType is not null)
                    foreach (var m in methods)
                        if (ParamCount(m) == 1 && ParamType(m).IsAssignableFrom(valueType)) return (m, null, true);
                foreach (var m in methods)
                    if (ParamCount(m) == 0) return (m, null, false);
                return null;
            case HandlerArgKind.Int:
                var i = Convert.ToInt32(arg, CultureInfo.InvariantCulture);
                foreach (var m in methods) if (ParamCount(m) == 1 && ParamType(m) == typeof(int)) return (m, i, false);
                foreach (var m in methods) if (ParamCount(m) == 1 && ParamType(m) == typeof(float)) return (m, (float)i, false);
                return null;
            case HandlerArgKind.Float:
                var f = Convert.ToSingle(arg, CultureInfo.InvariantCulture);
                foreach (var m in methods) if (ParamCount(m) == 1 && ParamType(m) == typeof(float)) return (m, f, false);
                return null;
            case HandlerArgKind.Bool:
                foreach (var m in methods) if (ParamCount(m) == 1 && ParamType(m) == typeof(bool)) return (m, arg is true, false);
                return null;
            case HandlerArgKind.Text:
                foreach (var m in methods) if (ParamCount(m) == 1 && ParamType(m) == typeof(string)) return (m, (string?)arg, false);
                return null;
            case HandlerArgKind.Object:
                foreach (var m in methods)
                {
                    if (ParamCount(m) != 1) continue;
                    var pt = ParamType(m);
                    if (arg is null) { if (typeof(EngineObject).IsAssignableFrom(pt)) return (m, null, false); continue; }
                    if (pt.IsInstanceOfType(arg)) return (m, arg, false);
                }
                // A bare object may stand for its component of the parameter's type.
                if (arg is GameObject go)
                    foreach (var m in methods)
                    {
                        if (ParamCount(m) != 1 || !typeof(Component).IsAssignableFrom(ParamType(m))) continue;
                        var c = go.GetComponent(ParamType(m));
                        if (c is not null) return (m, c, false);
                    }
                return null;
            default:
                return null;
        }
    }

    static int ParamCount(MethodInfo m) => m.GetParameters().Length;
    static Type ParamType(MethodInfo m) => m.GetParameters()[0].ParameterType;

    static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;

    /// <summary>Instance methods by name with at most one parameter; the engine's own only when public.</summary>
    static MethodInfo[] Candidates(Type type, string name) =>
        MethodCache.Lookup(type, name)
            .Where(m => !m.IsStatic && !m.ContainsGenericParameters && (m.IsPublic || m.DeclaringType?.Assembly != EngineAssembly)
                        && m.GetParameters().All(p => !p.ParameterType.IsByRef))
            .ToArray();

    static string NoMethodMessage(EngineObject target, string name, HandlerArgKind kind, object? arg, Type? valueType)
    {
        var what = target is GameObject ? $"object '{target.name}'" : $"{target.GetType().Name} of '{target.name}'";
        var wanted = kind switch
        {
            HandlerArgKind.None when valueType is not null => $"() or ({valueType.Name})",
            HandlerArgKind.None => "()",
            HandlerArgKind.Int => "(int) or (float)",
            HandlerArgKind.Float => "(float)",
            HandlerArgKind.Bool => "(bool)",
            HandlerArgKind.Text => "(string)",
            _ => $"({arg?.GetType().Name ?? "object"})",
        };
        var found = Candidates(target.GetType(), name);
        var seen = found.Length == 0
            ? "there is no such method"
            : "there is only " + string.Join(", ", found.Select(m => $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"));
        return $"no handler '{name}{wanted}' on {what}: {seen}";
    }

    // Delegates: made once per binding, so invoking is a plain delegate call ----------------------

    static readonly ConcurrentDictionary<(Type? param, Type ret), MethodInfo> _dropResult = new();
    static readonly ConcurrentDictionary<Type, MethodInfo> _withArg = new();

    void Compile()
    {
        var ps = Method.GetParameters();
        var ret = Method.ReturnType;
        if (ps.Length == 0)
        {
            Call = ret == typeof(void)
                ? (Action)Delegate.CreateDelegate(typeof(Action), Target, Method)
                : (Action)DropResult(null, ret).Invoke(null, new object?[] { Delegate.CreateDelegate(typeof(Func<>).MakeGenericType(ret), Target, Method) })!;
            return;
        }
        var p = ps[0].ParameterType;
        var typed = ret == typeof(void)
            ? Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(p), Target, Method)
            : (Delegate)DropResult(p, ret).Invoke(null, new object?[] { Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(p, ret), Target, Method) })!;
        if (TakesEventValue) { ValueCall = typed; return; }
        var bind = _withArg.GetOrAdd(p, static t =>
            typeof(HandlerBinding).GetMethod(nameof(WithArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t));
        Call = (Action)bind.Invoke(null, new[] { typed, Argument })!;
    }

    static MethodInfo DropResult(Type? param, Type ret) => _dropResult.GetOrAdd((param, ret), static k =>
        k.param is null
            ? typeof(HandlerBinding).GetMethod(nameof(DropResult0), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(k.ret)
            : typeof(HandlerBinding).GetMethod(nameof(DropResult1), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(k.param, k.ret));

    static Action DropResult0<R>(Func<R> f) => () => f();
    static Action<P> DropResult1<P, R>(Func<P, R> f) => p => f(p);

    static Action WithArg<P>(Action<P> f, object? arg)
    {
        var a = (P)arg!;
        return () => f(a);
    }
}

/// <summary>What both handler lists share; the scene loader fills the bound entries through it.</summary>
public abstract class HandlerListBase
{
    /// <summary>The type of value the list passes on invoke, or null.</summary>
    public abstract Type? EventValueType { get; }

    /// <summary>Entries bound by name, from a scene file or by code through <see cref="AddBinding"/>.</summary>
    public abstract IReadOnlyList<HandlerBinding> Bindings { get; }

    public abstract int Count { get; }

    public abstract void AddBinding(HandlerBinding binding, bool oneShot = false);

    /// <summary>Drops every entry, bound and added.</summary>
    public abstract void Clear();

    /// <summary>A copy for an instanced object: bound entries point at the copy's own parts; added delegates stay behind.</summary>
    internal abstract HandlerListBase CloneRemapped(Func<EngineObject, EngineObject> map);

    /// <summary>A bound entry runs only while its target lives.</summary>
    protected static bool Alive(HandlerBinding b) => !b.Target.IsDestroyed;

    protected static void Report(Exception ex, object? who)
    {
        var what = who switch
        {
            HandlerBinding b => b.ToString(),
            Delegate d => d.Method.DeclaringType?.Name + "." + d.Method.Name,
            _ => "?",
        };
        Log.Exception(ex, $"handler {what}");
    }
}

/// <summary>
/// A list of handlers run in order on <see cref="Invoke"/>. One that throws is logged and the rest still
/// run; one bound to a destroyed object is skipped. Invoking does not allocate. Handlers may add or
/// remove entries while the list runs; the change counts from the next invoke. A one-shot entry is
/// dropped after it has run once.
/// </summary>
public class HandlerList : HandlerListBase
{
    struct Entry
    {
        public HandlerBinding? Binding;
        public Action? Handler;
        public bool OneShot;
        public int Id;
    }

    Entry[] _entries = Array.Empty<Entry>();
    int _nextId;

    public override Type? EventValueType => null;

    public override int Count => _entries.Length;

    public override IReadOnlyList<HandlerBinding> Bindings =>
        _entries.Where(e => e.Binding is not null).Select(e => e.Binding!).ToArray();

    public void Add(Action handler, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Append(new Entry { Handler = handler, OneShot = oneShot });
    }

    public override void AddBinding(HandlerBinding binding, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (binding.Call is null) throw new ArgumentException($"{binding} needs a value this list does not pass", nameof(binding));
        Append(new Entry { Binding = binding, OneShot = oneShot });
    }

    /// <summary>Removes the first entry that is this delegate; false when there is none.</summary>
    public bool Remove(Action handler)
    {
        for (int i = 0; i < _entries.Length; i++)
            if (_entries[i].Handler is { } h && h.Equals(handler))
            {
                _entries = _entries.Where((_, j) => j != i).ToArray();
                return true;
            }
        return false;
    }

    public bool Contains(Action handler)
    {
        foreach (var e in _entries) if (e.Handler is { } h && h.Equals(handler)) return true;
        return false;
    }

    public override void Clear() => _entries = Array.Empty<Entry>();

    public void Invoke()
    {
        var entries = _entries;
        bool ranOneShot = false;
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Binding is { } b && !Alive(b)) continue;
            ranOneShot |= e.OneShot;
            try
            {
                if (e.Handler is { } h) h();
                else e.Binding!.Call!();
            }
            catch (Exception ex) { Report(ex, (object?)e.Binding ?? e.Handler); }
        }
        if (ranOneShot) DropOneShots(entries);
    }

    // Kept apart from Invoke: a lambda there would allocate its closure on every call.
    void DropOneShots(Entry[] ran) => _entries = _entries.Where(e => !(e.OneShot && Ran(ran, e.Id))).ToArray();

    static bool Ran(Entry[] ran, int id)
    {
        foreach (var e in ran)
            if (e.Id == id) return e.Binding is null || Alive(e.Binding);
        return false;
    }

    void Append(Entry e)
    {
        e.Id = ++_nextId;
        var n = new Entry[_entries.Length + 1];
        _entries.CopyTo(n, 0);
        n[^1] = e;
        _entries = n;
    }

    internal override HandlerListBase CloneRemapped(Func<EngineObject, EngineObject> map)
    {
        var copy = (HandlerList)Activator.CreateInstance(GetType())!;
        foreach (var e in _entries)
            if (e.Binding is not null) copy.AddBinding(e.Binding.Remapped(map), e.OneShot);
        return copy;
    }
}

/// <summary>A handler list whose invoke passes a value (a toggle's state, a field's text).</summary>
public class HandlerList<T> : HandlerListBase
{
    struct Entry
    {
        public HandlerBinding? Binding;
        public Action? Plain;
        public Action<T>? Typed;
        public bool OneShot;
        public int Id;
    }

    Entry[] _entries = Array.Empty<Entry>();
    int _nextId;

    public override Type? EventValueType => typeof(T);

    public override int Count => _entries.Length;

    public override IReadOnlyList<HandlerBinding> Bindings =>
        _entries.Where(e => e.Binding is not null).Select(e => e.Binding!).ToArray();

    public void Add(Action<T> handler, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Append(new Entry { Typed = handler, OneShot = oneShot });
    }

    public void Add(Action handler, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Append(new Entry { Plain = handler, OneShot = oneShot });
    }

    public override void AddBinding(HandlerBinding binding, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (binding.TakesEventValue && binding.ValueCall is not Action<T>)
            throw new ArgumentException($"{binding} takes another value than {typeof(T).Name}", nameof(binding));
        Append(new Entry { Binding = binding, OneShot = oneShot });
    }

    public bool Remove(Action<T> handler)
    {
        for (int i = 0; i < _entries.Length; i++)
            if (_entries[i].Typed is { } h && h.Equals(handler)) { RemoveAt(i); return true; }
        return false;
    }

    public bool Remove(Action handler)
    {
        for (int i = 0; i < _entries.Length; i++)
            if (_entries[i].Plain is { } h && h.Equals(handler)) { RemoveAt(i); return true; }
        return false;
    }

    public override void Clear() => _entries = Array.Empty<Entry>();

    public void Invoke(T value)
    {
        var entries = _entries;
        bool ranOneShot = false;
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.Binding is { } b && !Alive(b)) continue;
            ranOneShot |= e.OneShot;
            try
            {
                if (e.Typed is { } t) t(value);
                else if (e.Plain is { } p) p();
                else if (e.Binding!.ValueCall is Action<T> vc) vc(value);
                else e.Binding.Call!();
            }
            catch (Exception ex) { Report(ex, (object?)e.Binding ?? (object?)e.Typed ?? e.Plain); }
        }
        if (ranOneShot) DropOneShots(entries);
    }

    // Kept apart from Invoke: a lambda there would allocate its closure on every call.
    void DropOneShots(Entry[] ran) => _entries = _entries.Where(e => !(e.OneShot && Ran(ran, e.Id))).ToArray();

    static bool Ran(Entry[] ran, int id)
    {
        foreach (var e in ran)
            if (e.Id == id) return e.Binding is null || Alive(e.Binding);
        return false;
    }

    void RemoveAt(int i) => _entries = _entries.Where((_, j) => j != i).ToArray();

    void Append(Entry e)
    {
        e.Id = ++_nextId;
        var n = new Entry[_entries.Length + 1];
        _entries.CopyTo(n, 0);
        n[^1] = e;
        _entries = n;
    }

    internal override HandlerListBase CloneRemapped(Func<EngineObject, EngineObject> map)
    {
        var copy = (HandlerList<T>)Activator.CreateInstance(GetType())!;
        foreach (var e in _entries)
            if (e.Binding is not null) copy.AddBinding(e.Binding.Remapped(map), e.OneShot);
        return copy;
    }
}
