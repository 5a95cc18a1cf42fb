namespace Pawnstorm.Session;

/// <summary>Who may send a remote call.</summary>
[Flags]
public enum RpcSources
{
    /// <summary>The device holding the object's state authority.</summary>
    StateAuthority = 1,
    /// <summary>The device holding the object's input authority.</summary>
    InputAuthority = 2,
    /// <summary>Any other participant.</summary>
    Others = 4,
    /// <summary>Any participant.</summary>
    All = StateAuthority | InputAuthority | Others,
}

/// <summary>
/// Marks a method of a <see cref="SharedComponent"/> as a remote call with its index (1 to 255, unique within the
/// behaviour) and its permitted senders. Parameters are <c>int</c>, <c>float</c>, <c>bool</c> or an enumeration over
/// <c>int</c>; each travels as one 32-bit word. The method's first statement is
/// <c>if (!SendRpc(index, args...)) return;</c> — see <see cref="SharedComponent.SendRpc"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RpcAttribute(int index, RpcSources sources = RpcSources.All) : Attribute
{
    public int Index { get; } = index;
    public RpcSources Sources { get; } = sources;
}

/// <summary>About the remote call a behaviour ran last: who sent it, whether it came from the network, its message length.</summary>
public readonly record struct RpcInfo(int Index, PlayerId Source, bool IsRemote, int MessageBits);
