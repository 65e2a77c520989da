using System.Reflection;

namespace Brickshot.Engine.Snapshots;

/// <summary>
/// The static fields of some assemblies, split the way a copy of a running program needs them:
/// fields that can be assigned hold state (read with <see cref="Read"/>, put back with
/// <see cref="Write"/>); read-only fields hold the program's constants (templates, clips,
/// caches), which every copy shares with the original, together with all they reach
/// (<see cref="Constants"/>). Compiler-made caches of lambdas are left out.
/// </summary>
public sealed class StaticState
{
    private readonly FieldInfo[] settable;
    private readonly FieldInfo[] readOnly;
    private readonly HashSet<object> constants = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> lazies = new();
    private readonly HashSet<object> lazyValuesWalked = new(ReferenceEqualityComparer.Instance);

    /// <exception cref="NotSupportedException">A generic type of the assemblies has a static field of state
    /// and is no type's base there, so the copies of that field the program uses cannot be found.</exception>
    public StaticState(IEnumerable<Assembly> assemblies)
    {
        var types = TypesOf(assemblies);
        RefuseStateOfUnfoundGenerics(assemblies, types);
        var fields = types
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral)
            .ToList();
        settable = fields.Where(f => !f.IsInitOnly).ToArray();
        readOnly = fields.Where(f => f.IsInitOnly && !f.FieldType.IsPrimitive).ToArray();
        foreach (var field in readOnly) Walk(field.GetValue(null));
    }

    /// <summary>The fields that hold state.</summary>
    public IReadOnlyList<FieldInfo> Fields => settable;

    /// <summary>What the read-only fields hold and everything it reaches. A lazy value made
    /// since the last call is added.</summary>
    public IReadOnlySet<object> Constants
    {
        get
        {
            for (int i = 0; i < lazies.Count; i++)
                if (LazyValue(lazies[i]) is { } value && lazyValuesWalked.Add(value)) Walk(value);
            return constants;
        }
    }

    /// <summary>The value of every field of <see cref="Fields"/>, in that order.</summary>
    public object?[] Read()
    {
        var values = new object?[settable.Length];
        for (int i = 0; i < settable.Length; i++) values[i] = settable[i].GetValue(null);
        return values;
    }

    /// <summary>Sets every field of <see cref="Fields"/> to the value at its place.</summary>
    public void Write(object?[] values)
    {
        if (values.Length != settable.Length) throw new ArgumentException($"{values.Length} values for {settable.Length} fields", nameof(values));
        for (int i = 0; i < settable.Length; i++) settable[i].SetValue(null, values[i]);
    }

    /// <summary>The assemblies' own types, and the generic types they derive from as closed over
    /// their arguments (a singleton base keeps one instance field per derived type).</summary>
    private static HashSet<Type> TypesOf(IEnumerable<Assembly> assemblies)
    {
        var types = new HashSet<Type>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                if (!IsCompilerMade(type)) types.Add(type);
                for (var b = type.BaseType; b != null; b = b.BaseType)
                    if (b.IsConstructedGenericType && !b.ContainsGenericParameters && assemblies.Contains(b.Assembly)) types.Add(b);
            }
        return types;
    }

    /// <summary>A generic type keeps its static fields once per type argument; only those closed as a
    /// base type are found, so state in any other would be left out of a copy without a word.</summary>
    private static void RefuseStateOfUnfoundGenerics(IEnumerable<Assembly> assemblies, HashSet<Type> found)
    {
        var closed = found.Where(t => t.IsConstructedGenericType).Select(t => t.GetGenericTypeDefinition()).ToHashSet();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (!type.IsGenericTypeDefinition || IsCompilerMade(type) || closed.Contains(type)) continue;
                var state = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(f => !f.IsLiteral && !f.IsInitOnly);
                if (state != null)
                    throw new NotSupportedException($"{type}.{state.Name}: a static field of a generic type that is no type's base, so the copies of it in use cannot be found");
            }
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.Name.StartsWith('<')) return true;
        return false;
    }

    private void Walk(object? root)
    {
        var pending = new Stack<object>();
        if (root != null) pending.Push(root);
        while (pending.TryPop(out var value))
        {
            var type = value.GetType();
            if (!type.IsValueType && !constants.Add(value)) continue;
            if (GraphCopier.IsKept(type) || type.IsPointer) continue;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Lazy<>))
            {
                lazies.Add(value);
                if (LazyValue(value) is { } made && lazyValuesWalked.Add(made)) pending.Push(made);
                continue;
            }
            if (value is Delegate d)
            {
                foreach (var part in d.GetInvocationList())
                    if (part.Target is { } target) pending.Push(target);
                continue;
            }
            if (value is Array array)
            {
                var element = type.GetElementType()!;
                if (element.IsPrimitive || element.IsEnum || element == typeof(string)) continue;
                foreach (var item in array)
                    if (item != null) pending.Push(item);
                continue;
            }
            foreach (var field in GraphCopier.InstanceFields(type))
            {
                var fieldType = field.FieldType;
                if (fieldType.IsPrimitive || fieldType.IsEnum || fieldType.IsPointer || fieldType == typeof(string)) continue;
                if (field.GetValue(value) is { } held) pending.Push(held);
            }
        }
    }

    private static object? LazyValue(object lazy)
    {
        var type = lazy.GetType();
        return type.GetProperty(nameof(Lazy<object>.IsValueCreated))!.GetValue(lazy) is true ? type.GetProperty(nameof(Lazy<object>.Value))!.GetValue(lazy) : null;
    }
}
