namespace Pawnstorm.Protocol;

/// <summary>What the server refused, carried by <see cref="FrameType.Refused"/>.</summary>
public enum RefusalKind : byte
{
    /// <summary>A state write by a device that is not the object's state authority.</summary>
    StateWrite = 1,
    /// <summary>A remote call whose sender lacks the role it claimed.</summary>
    Rpc = 2,
    /// <summary>An authority request for an object that does not allow it, or is unknown.</summary>
    AuthorityRequest = 3,
    /// <summary>A spawn or despawn the device may not make.</summary>
    Object = 4,
    /// <summary>A scene load or scene object from a device that is not the master client.</summary>
    Scene = 5,
}
