using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.ConstrainedExecution;
using System.Runtime.InteropServices;

namespace Brickshot.Engine.Snapshots;

/// <summary>
/// Copies a graph of objects field by field: every object reached is copied once, and the
/// copies point at each other where the originals did. Kept as they are, not copied: strings,
/// reflection objects, objects without fields of their own, and the objects named shared.
/// Objects whose copy would not behave as the original are refused with a
/// <see cref="NotSupportedException"/>: running work (tasks, threads, timers), handles, streams,
/// weak references and whatever else has a finalizer, hashed collections whose keys hash by identity (a copied key would not be found),
/// and objects of libraries other than the runtime's own and the ones named ours.
/// </summary>
public sealed class GraphCopier
{
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    private static readonly ConcurrentDictionary<Type, bool> HoldsReferences = new();

    private static readonly Func<object, object> ShallowCopy = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!);

    private static readonly MethodInfo MapMethod = typeof(GraphCopier).GetMethod(nameof(Map), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Libraries whose objects are plain data to a copy: the runtime's core and collections.</summary>
    private static readonly HashSet<Assembly> RuntimeAssemblies =
    [
        typeof(object).Assembly, typeof(Queue<>).Assembly, typeof(SortedDictionary<,>).Assembly, typeof(ConcurrentQueue<>).Assembly,
        typeof(System.Diagnostics.Stopwatch).Assembly, typeof(System.Numerics.Vector3).Assembly,
    ];

    private readonly Dictionary<object, object> copies;
    private readonly Stack<(object Copy, Plan Plan)> unfixed = new();
    private readonly IReadOnlySet<object>? shared;
    private readonly HashSet<Assembly> own;

    /// <param name="own">Assemblies whose objects may be copied, besides the runtime's; this one always may.</param>
    /// <param name="shared">Objects to keep as they are; compared by identity.</param>
    /// <param name="expected">About how many objects the copy will hold, so its table of copies is made big enough at once.</param>
    public GraphCopier(IEnumerable<Assembly> own, IReadOnlySet<object>? shared = null, int expected = 0)
    {
        this.own = [typeof(GraphCopier).Assembly, .. own];
        this.shared = shared;
        copies = new Dictionary<object, object>(expected, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Objects copied so far.</summary>
    public int Copied { get; private set; }

    /// <summary>The copy of <paramref name="value"/> and of everything it reaches.</summary>
    public T Copy<T>(T value) where T : class?
    {
        var copy = (T)Map(value)!;
        while (unfixed.TryPop(out var next)) next.Plan.Fix!(next.Copy, this);
        return copy;
    }

    /// <summary>The copy of one object, made now with its fields still pointing at the
    /// originals; they are pointed at the copies once the caller's work list gets to it.</summary>
    private object? Map(object? original)
    {
        if (original == null) return null;
        if (copies.TryGetValue(original, out var known)) return known;
        if (shared != null && shared.Contains(original)) return original;
        var plan = Plans.GetOrAdd(original.GetType(), static type => Plan.For(type));
        if (plan.Foreign && plan.Kind != PlanKind.Keep && !own.Contains(original.GetType().Assembly))
            throw new NotSupportedException($"{original.GetType()}: from {original.GetType().Assembly.GetName().Name}, whose objects are not known to copy");
        object copy;
        switch (plan.Kind)
        {
            case PlanKind.Keep:
                return original;
            case PlanKind.Refuse:
                throw new NotSupportedException(plan.Refusal);
            case PlanKind.Delegate:
                copy = CopyDelegate((Delegate)original);
                copies.Add(original, copy);
                if (!ReferenceEquals(copy, original)) Copied++;
                return copy;
            default:
                copy = ShallowCopy(original);
                break;
        }
        copies.Add(original, copy);
        Copied++;
        if (plan.Fix != null) unfixed.Push((copy, plan));
        return copy;
    }

    /// <summary>A delegate bound to the copies of its targets; the same delegate when none is copied.</summary>
    private Delegate CopyDelegate(Delegate original)
    {
        if (original.HasSingleTarget)
        {
            var target = original.Target;
            var mapped = Map(target);
            return ReferenceEquals(mapped, target) ? original : Delegate.CreateDelegate(original.GetType(), mapped, original.Method);
        }
        var parts = original.GetInvocationList();
        bool same = true;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = (Delegate)Map(parts[i])!;
            same &= ReferenceEquals(part, parts[i]);
            parts[i] = part;
        }
        return same ? original : Delegate.Combine(parts)!;
    }

    /// <summary>Points a copied array's elements at their copies.</summary>
    private static void FixReferenceElements(object array, GraphCopier copier)
    {
        var a = (Array)array;
        var elements = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference(a)), a.Length);
        for (int i = 0; i < elements.Length; i++) elements[i] = copier.Map(elements[i]);
    }

    /// <summary>Every instance field of a type, its base types' included.</summary>
    internal static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return field;
    }

    /// <summary>Whether a value of the declared type can lead to an object a copy must replace.</summary>
    private static bool CanHoldReferences(Type type)
    {
        if (type == typeof(string) || type.IsPointer || type.IsPrimitive || type.IsEnum) return false;
        if (!type.IsValueType) return true;
        return HoldsReferences.GetOrAdd(type, static t => InstanceFields(t).Any(f => CanHoldReferences(f.FieldType)));
    }

    /// <summary>True for objects that are the same in every copy: text, reflection, no state.</summary>
    internal static bool IsKept(Type type) =>
        type == typeof(string) || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type)
        || typeof(Module).IsAssignableFrom(type) || type == typeof(Pointer)
        || (!type.IsValueType && !type.IsArray && !typeof(Delegate).IsAssignableFrom(type) && !InstanceFields(type).Any());

    private enum PlanKind { Keep, Refuse, Delegate, Copy }

    private sealed class Plan
    {
        public PlanKind Kind;
        public Action<object, GraphCopier>? Fix;
        public string? Refusal;

        /// <summary>Of a library outside the runtime: copied only where the copier is told it may.</summary>
        public bool Foreign;

        public static Plan For(Type type)
        {
            var plan = Make(type);
            plan.Foreign = !RuntimeAssemblies.Contains(type.Assembly);
            return plan;
        }

        private static Plan Make(Type type)
        {
            if (IsKept(type)) return new Plan { Kind = PlanKind.Keep };
            if (typeof(Delegate).IsAssignableFrom(type)) return new Plan { Kind = PlanKind.Delegate };
            if (RefusalOf(type) is { } refusal) return new Plan { Kind = PlanKind.Refuse, Refusal = refusal };
            if (type.IsArray)
            {
                var element = type.GetElementType()!;
                if (!CanHoldReferences(element)) return new Plan { Kind = PlanKind.Copy };
                if (!element.IsValueType) return new Plan { Kind = PlanKind.Copy, Fix = FixReferenceElements };
                if (!type.IsSZArray) return new Plan { Kind = PlanKind.Refuse, Refusal = $"{type}: an array of several dimensions of values that hold references" };
                return new Plan { Kind = PlanKind.Copy, Fix = EmitFix(type) };
            }
            bool holds = InstanceFields(type).Any(f => CanHoldReferences(f.FieldType));
            return new Plan { Kind = PlanKind.Copy, Fix = holds ? EmitFix(type) : null };
        }
    }

    private static string? RefusalOf(Type type)
    {
        if (typeof(Task).IsAssignableFrom(type) || typeof(CriticalFinalizerObject).IsAssignableFrom(type) || typeof(WaitHandle).IsAssignableFrom(type)
            || typeof(Stream).IsAssignableFrom(type) || typeof(CancellationTokenSource).IsAssignableFrom(type) || type == typeof(Timer)
            || type == typeof(SemaphoreSlim) || type == typeof(ManualResetEventSlim) || type == typeof(Hashtable))
            return $"{type}: running work or an outside resource, which a copy cannot take over";
        // A finalizer frees something outside the object (a handle, a weak reference): two
        // objects holding it would free it twice.
        if (type.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(object))
            return $"{type}: it frees an outside resource when collected, which a copy would free again";
        for (var t = type; t != null; t = t.BaseType)
        {
            if (!t.IsGenericType) continue;
            var definition = t.GetGenericTypeDefinition();
            if ((definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>) || definition == typeof(ConcurrentDictionary<,>)
                    || definition == typeof(OrderedDictionary<,>))
                && !HashesByValue(t.GetGenericArguments()[0]))
                return $"{type}: its keys hash by identity, so their copies would not be found";
        }
        return null;
    }

    /// <summary>Keys whose hash is the same for a copy: values, text and kept objects.</summary>
    private static bool HashesByValue(Type key) =>
        key.IsPrimitive || key.IsEnum || key == typeof(string) || key == typeof(decimal) || key == typeof(Guid) || key == typeof(DateTime)
        || key == typeof(TimeSpan) || typeof(Type).IsAssignableFrom(key)
        || (key.IsValueType && key.IsGenericType && key.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal) && key.GetGenericArguments().All(HashesByValue));

    /// <summary>Compiles the fix-up of one type: each field that can hold a reference is set to
    /// the copy of what it holds, through fields of struct type too; an array of such structs
    /// is fixed element by element.</summary>
    private static Action<object, GraphCopier> EmitFix(Type type)
    {
        var method = new DynamicMethod("Fix" + type.Name, null, [typeof(object), typeof(GraphCopier)], typeof(GraphCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = il.DeclareLocal(type);
            var index = il.DeclareLocal(typeof(int));
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, array);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Stloc, index);
            var check = il.DefineLabel();
            var body = il.DefineLabel();
            il.Emit(OpCodes.Br, check);
            il.MarkLabel(body);
            EmitFixFields(il, g =>
            {
                g.Emit(OpCodes.Ldloc, array);
                g.Emit(OpCodes.Ldloc, index);
                g.Emit(OpCodes.Ldelema, element);
            }, element);
            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, index);
            il.MarkLabel(check);
            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldloc, array);
            il.Emit(OpCodes.Ldlen);
            il.Emit(OpCodes.Conv_I4);
            il.Emit(OpCodes.Blt, body);
        }
        else if (type.IsValueType)
        {
            // A boxed value: its fields are fixed in the box.
            EmitFixFields(il, g =>
            {
                g.Emit(OpCodes.Ldarg_0);
                g.Emit(OpCodes.Unbox, type);
            }, type);
        }
        else
        {
            var typed = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, typed);
            EmitFixFields(il, g => g.Emit(OpCodes.Ldloc, typed), type);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, GraphCopier>>();
    }

    // loadHolder pushes the object, or the address of the struct, whose fields are fixed.
    private static void EmitFixFields(ILGenerator il, Action<ILGenerator> loadHolder, Type holder)
    {
        foreach (var field in InstanceFields(holder))
        {
            if (!CanHoldReferences(field.FieldType)) continue;
            if (field.FieldType.IsValueType)
            {
                EmitFixFields(il, g =>
                {
                    loadHolder(g);
                    g.Emit(OpCodes.Ldflda, field);
                }, field.FieldType);
                continue;
            }
            loadHolder(il);
            il.Emit(OpCodes.Ldarg_1);
            loadHolder(il);
            il.Emit(OpCodes.Ldfld, field);
            il.Emit(OpCodes.Call, MapMethod);
            if (field.FieldType != typeof(object)) il.Emit(OpCodes.Castclass, field.FieldType);
            il.Emit(OpCodes.Stfld, field);
        }
    }
}
