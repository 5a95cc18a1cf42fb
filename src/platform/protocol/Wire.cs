namespace Pawnstorm.Protocol;

/// <summary>Constants of the wire protocol shared by the library and the server.</summary>
public static class Wire
{
    /// <summary>Protocol version carried by <see cref="FrameType.Start"/>; the server refuses any other.</summary>
    public const byte Version = 1;

    /// <summary>Largest frame either side accepts, in bytes.</summary>
    public const int MaxFrameBytes = 4096;

    /// <summary>Path of the WebSocket endpoint on the server.</summary>
    public const string Path = "/session";

    /// <summary>Most players a session may be started with.</summary>
    public const int MaxPlayersLimit = 16;

    /// <summary>Most 32-bit arguments of one remote call.</summary>
    public const int MaxRpcArguments = 64;

    /// <summary>Most words of one networked object (all its behaviours together).</summary>
    public const int MaxObjectWords = 960;

    /// <summary>Length of a seat's token in bytes (256 bits).</summary>
    public const int SeatTokenBytes = 32;

    /// <summary>Length of the remote-call header: object id (4), behaviour index (2), call index (1), sender role (1).</summary>
    public const int RpcHeaderBytes = 8;
}
