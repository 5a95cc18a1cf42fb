using System.Runtime.CompilerServices;

namespace Pawnstorm.Session;

/// <summary>What a networked property holds in its words.</summary>
public enum NetworkPropertyKind { Int32, Single, Text }

/// <summary>
/// One networked property of a behaviour, declared explicitly by its first word and its size:
/// a 32-bit integer or float takes one word; a text of capacity n takes n + 2 words (see <see cref="NetworkText"/>).
/// Declare them once per behaviour type, as static fields, and list them in <see cref="SharedComponent.NetworkedProperties"/>.
/// Each is made as a <see cref="NetworkProperty{T}"/> of the value it holds, which the behaviour reads and writes with
/// <c>Read</c> and <c>Write</c>.
/// </summary>
public class NetworkProperty
{
    private protected NetworkProperty(string name, int word, int size, NetworkPropertyKind kind, int capacity)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A networked property needs a name.", nameof(name));
        if (word < 0) throw new ArgumentOutOfRangeException(nameof(word), $"Property \"{name}\" starts before word 0.");
        Name = name;
        Word = word;
        Size = size;
        Kind = kind;
        Capacity = capacity;
    }

    /// <summary>The name change notifications report.</summary>
    public string Name { get; }

    /// <summary>Index of the first word within the behaviour's state.</summary>
    public int Word { get; }

    /// <summary>Number of words.</summary>
    public int Size { get; }

    public NetworkPropertyKind Kind { get; }

    /// <summary>Characters a text property stores at most; 0 for numbers.</summary>
    public int Capacity { get; }

    public static NetworkProperty<int> Int32(string name, int word) => new(name, word, 1, NetworkPropertyKind.Int32, 0);

    public static NetworkProperty<float> Single(string name, int word) => new(name, word, 1, NetworkPropertyKind.Single, 0);

    /// <summary>An enumeration held as its 32-bit number; another device may send any number.</summary>
    public static NetworkProperty<TEnum> Enum<TEnum>(string name, int word) where TEnum : struct, Enum
    {
        if (Unsafe.SizeOf<TEnum>() != sizeof(int))
            throw new ArgumentException($"Property \"{name}\": {typeof(TEnum).Name} is not a 32-bit enumeration.", nameof(name));
        return new(name, word, 1, NetworkPropertyKind.Int32, 0);
    }

    public static NetworkProperty<string> Text(string name, int word, int capacity)
    {
        if (capacity < 1 || capacity > 256) throw new ArgumentOutOfRangeException(nameof(capacity), $"Text property \"{name}\" needs a capacity of 1 to 256.");
        return new(name, word, capacity + 2, NetworkPropertyKind.Text, capacity);
    }

    public override string ToString() => $"{Name} (words {Word}..{Word + Size - 1})";
}

/// <summary>
/// A networked property of a known value: an <see cref="int"/>, a <see cref="float"/>, a 32-bit enumeration (one
/// word each) or a <see cref="string"/> (a text). Made by the factories of <see cref="NetworkProperty"/>.
/// </summary>
public sealed class NetworkProperty<T> : NetworkProperty
{
    internal NetworkProperty(string name, int word, int size, NetworkPropertyKind kind, int capacity)
        : base(name, word, size, kind, capacity) { }
}
