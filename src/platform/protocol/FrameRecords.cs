namespace Pawnstorm.Protocol;

/// <summary>Flags of a networked object carried by its spawn.</summary>
[Flags]
public enum ObjectFlags : byte
{
    None = 0,
    /// <summary>Any participant may take the object's state authority by asking.</summary>
    AllowStateAuthorityRequest = 1,
}

/// <summary>Why a start failed, carried by <see cref="FrameType.StartFailed"/>.</summary>
public enum StartFailure : byte
{
    InvalidArguments = 1,
    SessionFull = 2,
    SessionClosed = 3,
    VersionMismatch = 4,
    ServerError = 5,
    /// <summary>A resume whose seat is not held for the device: a wrong token, or a seat that was given up.</summary>
    SeatNotHeld = 6,
    /// <summary>A resume to a session that has ended.</summary>
    SessionEnded = 7,
}

/// <summary>A device's start request.</summary>
public sealed record StartFrame(bool IsVisible, bool IsOpen, int MaxPlayers, string? Name)
{
    /// <summary>The device reconnects after a dropped connection: it asks for a seat kept for it, and its token.</summary>
    public bool KeepsSeat { get; init; }
}

/// <summary>
/// A remote call of an object that not every participant may send: the roles (a mask of 1 &lt;&lt; <see cref="RpcRole"/>)
/// that may. A device declares these when it spawns or registers an object, and the server holds every later call to them.
/// </summary>
public readonly record struct CallRule(ushort Behaviour, byte Index, byte Roles)
{
    public static byte Mask(RpcRole role) => (byte)(1 << (int)role);

    public bool Allows(RpcRole role) => (Roles & Mask(role)) != 0;
}

/// <summary>A networked object as spawned: by a device (<see cref="FrameType.Spawn"/>) or relayed (<see cref="FrameType.ObjectSpawned"/>).</summary>
public sealed record ObjectFrame(
    uint Id, uint TemplateHash, int InputAuthority, int StateAuthority, ObjectFlags Flags,
    float X, float Y, float Z, float Angle, int[] Words)
{
    /// <summary>Its calls reserved to some roles; carried by <see cref="FrameType.Spawn"/> only.</summary>
    public CallRule[] Rules { get; init; } = Array.Empty<CallRule>();
}

/// <summary>An object of the loaded scene: registered by the master client, or sent as it stands to a later joiner.</summary>
public sealed record SceneObjectFrame(uint Id, int StateAuthority, ObjectFlags Flags, int[] Words)
{
    /// <summary>Its calls reserved to some roles; carried by <see cref="FrameType.SceneObject"/> only.</summary>
    public CallRule[] Rules { get; init; } = Array.Empty<CallRule>();
}

/// <summary>The server's answer to a successful start.</summary>
public sealed record WelcomeFrame(
    int LocalPlayer, bool Open, bool Visible, int MaxPlayers, string? Name, int SceneIndex, int SceneSeq, int[] Players);

/// <summary>A device's seat: the session's key, its number and the secret that takes the seat back.</summary>
public sealed record SeatFrame(string SessionKey, int Player, byte[] Token);

/// <summary>A device's request to take its seat back, with the count of session frames it has taken in.</summary>
public sealed record ResumeFrame(string SessionKey, int Player, byte[] Token, long Received);
