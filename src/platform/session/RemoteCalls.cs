using System.Runtime.CompilerServices;

namespace Pawnstorm.Session;

/// <summary>
/// The remote calls of one shared component, as it declares them in <see cref="SharedComponent.DeclareRemoteCalls"/>:
/// each with its index (1 to 255, unique within the component), its permitted senders and the method that runs it.
/// Parameters are <c>int</c>, <c>float</c>, <c>bool</c> or an enumeration over <c>int</c>; each travels as one
/// 32-bit word. A declaration that breaks these rules throws when the component first needs its calls.
/// </summary>
public sealed class RemoteCalls
{
    private readonly string owner;
    private readonly Dictionary<int, Entry> entries = new();

    internal RemoteCalls(string owner) => this.owner = owner;

    internal sealed record Entry(int Index, RpcSources Sources, string Name, int ParameterCount, Action<int[]> Invoke);

    /// <summary>Declares a call without parameters.</summary>
    public void Add(int index, RpcSources sources, Action method, [CallerArgumentExpression(nameof(method))] string name = "")
        => Declare(index, sources, name, 0, _ => method());

    /// <summary>Declares a call with one parameter.</summary>
    public void Add<T1>(int index, RpcSources sources, Action<T1> method, [CallerArgumentExpression(nameof(method))] string name = "")
    {
        Check<T1>(name);
        Declare(index, sources, name, 1, w => method(Word.To<T1>(w[0])));
    }

    /// <summary>Declares a call with two parameters.</summary>
    public void Add<T1, T2>(int index, RpcSources sources, Action<T1, T2> method, [CallerArgumentExpression(nameof(method))] string name = "")
    {
        Check<T1>(name);
        Check<T2>(name);
        Declare(index, sources, name, 2, w => method(Word.To<T1>(w[0]), Word.To<T2>(w[1])));
    }

    /// <summary>Declares a call with three parameters.</summary>
    public void Add<T1, T2, T3>(int index, RpcSources sources, Action<T1, T2, T3> method, [CallerArgumentExpression(nameof(method))] string name = "")
    {
        Check<T1>(name);
        Check<T2>(name);
        Check<T3>(name);
        Declare(index, sources, name, 3, w => method(Word.To<T1>(w[0]), Word.To<T2>(w[1]), Word.To<T3>(w[2])));
    }

    /// <summary>Declares a call with four parameters.</summary>
    public void Add<T1, T2, T3, T4>(int index, RpcSources sources, Action<T1, T2, T3, T4> method, [CallerArgumentExpression(nameof(method))] string name = "")
    {
        Check<T1>(name);
        Check<T2>(name);
        Check<T3>(name);
        Check<T4>(name);
        Declare(index, sources, name, 4, w => method(Word.To<T1>(w[0]), Word.To<T2>(w[1]), Word.To<T3>(w[2]), Word.To<T4>(w[3])));
    }

    internal Entry? Find(int index) => entries.GetValueOrDefault(index);

    /// <summary>The calls not every participant may send, with the roles that may, for the server to hold them to.</summary>
    internal IEnumerable<(int Index, byte Roles)> Restricted()
    {
        foreach (var e in entries.Values.OrderBy(e => e.Index))
        {
            if ((e.Sources & RpcSources.Others) != 0) continue;
            byte roles = 0;
            if ((e.Sources & RpcSources.StateAuthority) != 0) roles |= Pawnstorm.Protocol.CallRule.Mask(Pawnstorm.Protocol.RpcRole.StateAuthority);
            if ((e.Sources & RpcSources.InputAuthority) != 0) roles |= Pawnstorm.Protocol.CallRule.Mask(Pawnstorm.Protocol.RpcRole.InputAuthority);
            yield return (e.Index, roles);
        }
    }

    private void Declare(int index, RpcSources sources, string name, int parameters, Action<int[]> invoke)
    {
        if (index is < 1 or > 255)
            throw new InvalidOperationException($"{owner}.{name}: remote call index {index} is outside 1 to 255.");
        if (entries.TryGetValue(index, out var other))
            throw new InvalidOperationException($"{owner}: {other.Name} and {name} share remote call index {index}.");
        entries[index] = new Entry(index, sources, name, parameters, invoke);
    }

    private void Check<T>(string name)
    {
        if (!Word.Carries<T>())
            throw new InvalidOperationException($"{owner}.{name}: parameter type {typeof(T).Name} cannot travel as a 32-bit word.");
    }

    /// <summary>One argument as the 32-bit word it travels in.</summary>
    private static class Word
    {
        public static bool Carries<T>()
            => typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(bool)
               || typeof(T).IsEnum && Enum.GetUnderlyingType(typeof(T)) == typeof(int);

        public static T To<T>(int word)
        {
            if (typeof(T) == typeof(int)) return (T)(object)word;
            if (typeof(T) == typeof(float)) return (T)(object)BitConverter.Int32BitsToSingle(word);
            if (typeof(T) == typeof(bool)) return (T)(object)(word != 0);
            return Unsafe.As<int, T>(ref word); // an enumeration over int, checked when declared
        }
    }
}
