using System.Collections.Concurrent;

namespace Pawnstorm.Session;

/// <summary>The checked word layout of one behaviour type: its properties in declaration order and its size in words.</summary>
internal sealed class SharedComponentLayout
{
    private static readonly ConcurrentDictionary<Type, SharedComponentLayout> cache = new();

    private SharedComponentLayout(NetworkProperty[] properties, int words)
    {
        Properties = properties;
        Words = words;
    }

    /// <summary>The properties in declaration order; an array, so walking it allocates nothing.</summary>
    public NetworkProperty[] Properties { get; }
    public int Words { get; }

    /// <summary>The layout of the component's type, checked once per type; components keep the answer.</summary>
    public static SharedComponentLayout For(SharedComponent behaviour)
        => cache.GetOrAdd(behaviour.GetType(), static (type, b) => Build(type.Name, b.DeclaredProperties), behaviour);

    private static SharedComponentLayout Build(string typeName, IReadOnlyList<NetworkProperty> properties)
    {
        int words = 0;
        var used = new Dictionary<int, string>();
        var names = new HashSet<string>();
        foreach (var p in properties)
        {
            if (!names.Add(p.Name)) throw new InvalidOperationException($"{typeName} declares the networked property \"{p.Name}\" twice.");
            for (int w = p.Word; w < p.Word + p.Size; w++)
            {
                if (used.TryGetValue(w, out var other))
                    throw new InvalidOperationException($"{typeName}: networked properties \"{other}\" and \"{p.Name}\" share word {w}.");
                used[w] = p.Name;
            }
            words = Math.Max(words, p.Word + p.Size);
        }
        return new SharedComponentLayout(properties.ToArray(), words);
    }
}
