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

/// <summary>About the remote call a behaviour ran last: who sent it, whether it came from the network, its message length.</summary>
public readonly record struct RpcInfo(int Index, PlayerId Source, bool IsRemote, int MessageBits);
