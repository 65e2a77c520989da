using System.Collections.Concurrent;
using System.Reflection;

namespace Brickshot.Engine;

/// <summary>Delivers messages by operation name, for the few places that address an object by
/// what it can do rather than by its type (a level loader telling "the controller" to start).</summary>
internal static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> Cache = new();

    public static bool Send(Node target, string method, object? argument)
    {
        if (target.IsDestroyed) return false;
        int arity = argument == null ? 0 : 1;
        var info = Cache.GetOrAdd((target.GetType(), method, arity), static key => Find(key.Item1, key.Item2, key.Item3))
                   ?? (arity == 1 ? Cache.GetOrAdd((target.GetType(), method, 0), static key => Find(key.Item1, key.Item2, 0)) : null);
        if (info == null) return false;
        info.Invoke(target, info.GetParameters().Length == 0 ? null : new[] { argument });
        return true;
    }

    private static MethodInfo? Find(Type type, string name, int arity)
    {
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == arity) return m;
        return null;
    }
}
