using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace NightFair.Engine;

/// <summary>Gives a stand-in's member the Java name it answers to, when that differs from its C# name.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Constructor, AllowMultiple = true)]
public sealed class JavaNameAttribute : Attribute
{
    public JavaNameAttribute(string name) { Name = name; }
    public string Name { get; }
}

/// <summary>A failed bridge call: an unknown class, method or field, a result of the wrong type, or an error inside the stand-in.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The registry of Java-side stand-ins. A stand-in is a C# class registered under a Java class
/// name; its public static members answer static calls and its instances answer instance calls,
/// matched by name (or <see cref="JavaNameAttribute"/>) and argument count.
/// </summary>
public static class JavaBridge
{
    static readonly ConcurrentDictionary<string, Type> _classes = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<(Type, string, MemberKinds), MemberInfo[]> _members = new();

    [Flags]
    internal enum MemberKinds { Static = 1, Instance = 2, Method = 4, Value = 8 }

    public static void Register(string javaClassName, Type standin)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(standin);
        _classes[javaClassName] = standin;
    }

    public static void Register<T>(string javaClassName) => Register(javaClassName, typeof(T));

    public static bool Unregister(string javaClassName) => _classes.TryRemove(javaClassName, out _);

    public static bool IsRegistered(string javaClassName) => _classes.ContainsKey(javaClassName);

    /// <summary>Forgets every stand-in (tests).</summary>
    public static void Clear() => _classes.Clear();

    internal static Type Resolve(string javaClassName) =>
        _classes.TryGetValue(javaClassName, out var t) ? t
            : throw new JavaException($"java.lang.ClassNotFoundException: {javaClassName} (no stand-in registered)");

    /// <summary>The Java name a stand-in type was registered under, else its C# name.</summary>
    internal static string NameOf(Type t)
    {
        foreach (var kv in _classes) if (kv.Value == t) return kv.Key;
        return t.FullName ?? t.Name;
    }

    static MemberInfo[] Members(Type type, string name, MemberKinds kinds) =>
        _members.GetOrAdd((type, name, kinds), static k =>
        {
            var (t, n, kind) = k;
            var flags = BindingFlags.Public | ((kind & MemberKinds.Static) != 0 ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
            IEnumerable<MemberInfo> all = (kind & MemberKinds.Method) != 0
                ? t.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)
                : t.GetFields(flags).Cast<MemberInfo>().Concat(t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0));
            return all.Where(m => Answers(m, n)).ToArray();
        });

    static bool Answers(MemberInfo m, string javaName)
    {
        var names = m.GetCustomAttributes<JavaNameAttribute>().ToArray();
        return names.Length == 0 ? m.Name == javaName : names.Any(a => a.Name == javaName);
    }

    internal static object? Invoke(Type type, object? target, string className, string method, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        var kinds = MemberKinds.Method | (target is null ? MemberKinds.Static : MemberKinds.Instance);
        var candidates = Members(type, method, kinds);
        foreach (var m in candidates.Cast<MethodInfo>())
        {
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var converted = new object?[args.Length];
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++) fits = TryConvertArg(args[i], ps[i].ParameterType, out converted[i]);
            if (!fits) continue;
            try
            {
                return m.Invoke(target, converted);
            }
            catch (TargetInvocationException ex)
            {
                var inner = ex.InnerException ?? ex;
                if (inner is JavaException) throw inner;
                throw new JavaException($"{className}.{method}: {inner.GetType().Name}: {inner.Message}", inner);
            }
        }
        var what = target is null ? "static method" : "method";
        throw new JavaException(candidates.Length == 0
            ? $"java.lang.NoSuchMethodError: no {what} '{method}' in {className}"
            : $"java.lang.NoSuchMethodError: no {what} '{method}' in {className} takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
    }

    internal static object? GetValue(Type type, object? target, string className, string field)
    {
        var kinds = MemberKinds.Value | (target is null ? MemberKinds.Static : MemberKinds.Instance);
        foreach (var m in Members(type, field, kinds))
        {
            try
            {
                return m switch
                {
                    FieldInfo f => f.GetValue(target),
                    PropertyInfo p when p.CanRead => p.GetValue(target),
                    _ => throw new JavaException($"java.lang.NoSuchFieldError: '{field}' in {className} cannot be read"),
                };
            }
            catch (TargetInvocationException ex)
            {
                throw new JavaException($"{className}.{field}: {ex.InnerException?.Message}", ex.InnerException);
            }
        }
        throw new JavaException($"java.lang.NoSuchFieldError: no {(target is null ? "static " : "")}field '{field}' in {className}");
    }

    internal static void SetValue(Type type, object? target, string className, string field, object? value)
    {
        var kinds = MemberKinds.Value | (target is null ? MemberKinds.Static : MemberKinds.Instance);
        foreach (var m in Members(type, field, kinds))
        {
            var t = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            if (!TryConvertArg(value, t, out var v)) throw new JavaException($"{className}.{field}: cannot take a {value?.GetType().Name ?? "null"}");
            try
            {
                if (m is FieldInfo f && !f.IsInitOnly && !f.IsLiteral) { f.SetValue(target, v); return; }
                if (m is PropertyInfo p && p.CanWrite) { p.SetValue(target, v); return; }
            }
            catch (TargetInvocationException ex)
            {
                throw new JavaException($"{className}.{field}: {ex.InnerException?.Message}", ex.InnerException);
            }
            throw new JavaException($"{className}.{field} is final");
        }
        throw new JavaException($"java.lang.NoSuchFieldError: no {(target is null ? "static " : "")}field '{field}' in {className}");
    }

    internal static object Construct(Type type, string className, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        foreach (var c in type.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length != args.Length) continue;
            var converted = new object?[args.Length];
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++) fits = TryConvertArg(args[i], ps[i].ParameterType, out converted[i]);
            if (!fits) continue;
            try { return c.Invoke(converted); }
            catch (TargetInvocationException ex)
            {
                throw new JavaException($"{className}.<init>: {ex.InnerException?.Message}", ex.InnerException);
            }
        }
        throw new JavaException($"java.lang.NoSuchMethodError: no constructor of {className} takes {args.Length} argument(s)");
    }

    // Java has no implicit narrowing; widening of numbers and unwrapping of objects are what a call would do.
    static bool TryConvertArg(object? arg, Type to, out object? value)
    {
        value = arg;
        if (arg is null) return !to.IsValueType || Nullable.GetUnderlyingType(to) is not null;
        if (to.IsInstanceOfType(arg)) return true;
        if (arg is JavaObject jo)
        {
            value = jo.Target;
            return to.IsInstanceOfType(jo.Target);
        }
        var target = Nullable.GetUnderlyingType(to) ?? to;
        if (IsNumber(arg) && IsNumber(target) && Widens(arg.GetType(), target))
        {
            value = Convert.ChangeType(arg, target, CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }

    static bool IsNumber(object o) => o is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or char;
    static bool IsNumber(Type t) => t == typeof(sbyte) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort) || t == typeof(int)
        || t == typeof(uint) || t == typeof(long) || t == typeof(ulong) || t == typeof(float) || t == typeof(double) || t == typeof(char);

    static int Rank(Type t) =>
        t == typeof(sbyte) || t == typeof(byte) ? 1 : t == typeof(short) || t == typeof(ushort) || t == typeof(char) ? 2
        : t == typeof(int) || t == typeof(uint) ? 3 : t == typeof(long) || t == typeof(ulong) ? 4 : t == typeof(float) ? 5 : 6;

    static bool Widens(Type from, Type to) => Rank(to) > Rank(from);

    /// <summary>Turns what a stand-in returned into the type the caller asked for.</summary>
    internal static T ConvertResult<T>(object? result, string className, string member)
    {
        if (result is null)
        {
            if (default(T) is null) return default!;
            throw new JavaException($"{className}.{member} returned null, not a {typeof(T).Name}");
        }
        if (result is T t) return t;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)new JavaObject(result);
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (IsNumber(result) && IsNumber(target) && (Widens(result.GetType(), target) || Rank(result.GetType()) == Rank(target)))
            return (T)Convert.ChangeType(result, target, CultureInfo.InvariantCulture);
        throw new JavaException($"{className}.{member} returned a {result.GetType().Name}, not a {typeof(T).Name}");
    }
}

/// <summary>A Java object: an instance of a stand-in class.</summary>
public class JavaObject : IDisposable
{
    /// <summary>Constructs the registered class with these constructor arguments.</summary>
    public JavaObject(string className, params object?[] args)
    {
        this.className = className;
        Type = JavaBridge.Resolve(className);
        Target = JavaBridge.Construct(Type, className, args);
    }

    /// <summary>Wraps an object a stand-in returned.</summary>
    public JavaObject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        Type = target.GetType();
        className = JavaBridge.NameOf(Type);
    }

    // A class handle has no instance.
    private protected JavaObject(string className, Type type)
    {
        this.className = className;
        Type = type;
        Target = null;
    }

    public string className { get; }

    internal Type Type { get; }

    /// <summary>The stand-in instance (null for a class handle).</summary>
    public object? Target { get; }

    public T Call<T>(string methodName, params object?[] args) =>
        JavaBridge.ConvertResult<T>(JavaBridge.Invoke(Type, RequireTarget(methodName), className, methodName, args), className, methodName);

    public void Call(string methodName, params object?[] args) => JavaBridge.Invoke(Type, RequireTarget(methodName), className, methodName, args);

    public T Get<T>(string fieldName) =>
        JavaBridge.ConvertResult<T>(JavaBridge.GetValue(Type, RequireTarget(fieldName), className, fieldName), className, fieldName);

    public void Set<T>(string fieldName, T value) => JavaBridge.SetValue(Type, RequireTarget(fieldName), className, fieldName, value);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        JavaBridge.ConvertResult<T>(JavaBridge.Invoke(Type, null, className, methodName, args), className, methodName);

    public void CallStatic(string methodName, params object?[] args) => JavaBridge.Invoke(Type, null, className, methodName, args);

    public T GetStatic<T>(string fieldName) =>
        JavaBridge.ConvertResult<T>(JavaBridge.GetValue(Type, null, className, fieldName), className, fieldName);

    public void SetStatic<T>(string fieldName, T value) => JavaBridge.SetValue(Type, null, className, fieldName, value);

    object RequireTarget(string member) =>
        Target ?? throw new JavaException($"{className}.{member}: an instance member called on a class");

    public virtual void Dispose() { }

    public override string ToString() => Target?.ToString() ?? className;
}

/// <summary>A Java class handle: static calls and fields of a registered stand-in.</summary>
public sealed class JavaClass : JavaObject
{
    public JavaClass(string className) : base(className, JavaBridge.Resolve(className)) { }
}
