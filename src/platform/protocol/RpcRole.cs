namespace Pawnstorm.Protocol;

/// <summary>The role a remote call's sender claims in its header; the server checks it, the receiver checks it is permitted.</summary>
public enum RpcRole : byte
{
    /// <summary>Any participant.</summary>
    Proxy = 1,
    /// <summary>The object's input authority.</summary>
    InputAuthority = 2,
    /// <summary>The object's state authority.</summary>
    StateAuthority = 3,
}
