/*
 * Builds and caches, for each behaviour type, a table of the methods marked with RpcAttribute,
 * keyed by call index. For hands out the cached table and runs Build on first use, so a bad
 * declaration throws there rather than when a call arrives. Find then looks up a received index,
 * ToArguments turns its 32-bit words into typed arguments, and Restricted lists the calls that
 * need a server-side rule.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pawnstorm.Session;

/// <summary>The remote calls of one behaviour type, found once by their <see cref="RpcAttribute"/> and checked.</summary>
internal sealed class RpcTable
{
    private static readonly ConcurrentDictionary<Type, RpcTable> cache = new();
    private readonly Dictionary<int, Entry> entries = new();

    public sealed record Entry(int Index, RpcSources Sources, MethodInfo Method, Type[] Parameters);

    /// <summary>
    /// GetOrAdd stores nothing when Build throws, so a type with a bad declaration throws again on
    /// each request.
    /// </summary>
    public static RpcTable For(Type type) => cache.GetOrAdd(type, Build);

    public Entry? Find(int index) => entries.GetValueOrDefault(index);

    /// <summary>The calls not every participant may send, with the roles that may, for the server to hold them to.</summary>
    public IEnumerable<(int Index, byte Roles)> Restricted()
    {
        foreach (var e in entries.Values.OrderBy(e => e.Index))
        {
            // A call open to Others gets no rule. All is 7 and contains that bit (4), so it is
            // skipped, while StateAuthority | InputAuthority (3) is yielded with both role masks
            // combined.
            if ((e.Sources & RpcSources.Others) != 0) continue;
            byte roles = 0;
            if ((e.Sources & RpcSources.StateAuthority) != 0) roles |= Protocol.CallRule.Mask(Protocol.RpcRole.StateAuthority);
            if ((e.Sources & RpcSources.InputAuthority) != 0) roles |= Protocol.CallRule.Mask(Protocol.RpcRole.InputAuthority);
            yield return (e.Index, roles);
        }
    }

    private static RpcTable Build(Type type)
    {
        var table = new RpcTable();
        // Reflection on a derived type does not return its base types' private methods, so each
        // level is searched with DeclaredOnly. All levels share one table, hence a subclass may
        // not reuse an index of its base.
        for (var t = type; t is not null && t != typeof(SharedComponent); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attribute = method.GetCustomAttribute<RpcAttribute>();
                if (attribute is null) continue;
                if (attribute.Index is < 1 or > 255)
                    throw new InvalidOperationException($"{type.Name}.{method.Name}: remote call index {attribute.Index} is outside 1 to 255.");
                if (table.entries.TryGetValue(attribute.Index, out var other))
                    throw new InvalidOperationException($"{type.Name}: {other.Method.Name} and {method.Name} share remote call index {attribute.Index}.");
                var parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
                foreach (var p in parameters)
                {
                    // An enum passes only when its underlying type is int; one based on byte is
                    // rejected.
                    if (!(p == typeof(int) || p == typeof(float) || p == typeof(bool) || p.IsEnum && Enum.GetUnderlyingType(p) == typeof(int)))
                        throw new InvalidOperationException($"{type.Name}.{method.Name}: parameter type {p.Name} cannot travel as a 32-bit word.");
                }
                table.entries[attribute.Index] = new Entry(attribute.Index, attribute.Sources, method, parameters);
            }
        }
        return table;
    }

    /// <summary>Turns received words into the method's arguments.</summary>
    public static object[] ToArguments(Entry entry, int[] words)
    {
        var args = new object[words.Length];
        for (int i = 0; i < words.Length; i++)
        {
            var p = entry.Parameters[i];
            int w = words[i];
            // The last branch yields object, so each value is boxed as its own type instead of
            // being converted to a common one. For a float parameter the word 0x3F800000 becomes
            // 1.0f.
            args[i] = p == typeof(int) ? w
                : p == typeof(float) ? BitConverter.Int32BitsToSingle(w)
                : p == typeof(bool) ? w != 0
                : Enum.ToObject(p, w);
        }
        return args;
    }
}
