namespace Pawnstorm.Protocol;

/// <summary>
/// The first byte of every frame. Frames a device sends have the high bit clear; frames the server sends have it set.
/// </summary>
public enum FrameType : byte
{
    /// <summary>Device: start or join a shared session.</summary>
    Start = 0x01,
    /// <summary>Device: a networked object it created, with its first state.</summary>
    Spawn = 0x02,
    /// <summary>Device: the words of an object whose state authority it holds.</summary>
    State = 0x03,
    /// <summary>Device: a remote call (header and arguments).</summary>
    Rpc = 0x04,
    /// <summary>Device: asks for the state authority over an object.</summary>
    RequestAuthority = 0x05,
    /// <summary>Device: removes an object it holds the state authority of.</summary>
    Despawn = 0x06,
    /// <summary>Device (master client only): switches every participant to a scene.</summary>
    RequestSceneLoad = 0x07,
    /// <summary>Device (master client only): an object of the loaded scene, attached with its first state.</summary>
    SceneObject = 0x08,
    /// <summary>Device: sets the session's open and visible flags.</summary>
    SetProperties = 0x09,
    /// <summary>Device: answer to a keep-alive probe, with the count of session frames it has taken in so far.</summary>
    Pong = 0x0A,
    /// <summary>Device: leaves the session.</summary>
    Leave = 0x0B,
    /// <summary>Device: takes back its seat in a session after its connection dropped, proving it with the seat's token.</summary>
    Resume = 0x0C,

    /// <summary>Server: the start succeeded; the device's number and the session as it stands.</summary>
    Welcome = 0x81,
    /// <summary>Server: the start failed, with a reason.</summary>
    StartFailed = 0x82,
    /// <summary>Server: a participant joined.</summary>
    PlayerJoined = 0x83,
    /// <summary>Server: a participant left.</summary>
    PlayerLeft = 0x84,
    /// <summary>Server: an object another participant created (or that exists when the device joins).</summary>
    ObjectSpawned = 0x85,
    /// <summary>Server: new words of an object.</summary>
    StateUpdate = 0x86,
    /// <summary>Server: a remote call, with its sender.</summary>
    RpcFrom = 0x87,
    /// <summary>Server: an object's state authority moved.</summary>
    AuthorityChanged = 0x88,
    /// <summary>Server: the master client switched the session to a scene.</summary>
    SceneLoaded = 0x89,
    /// <summary>Server: an object was removed.</summary>
    ObjectDespawned = 0x8A,
    /// <summary>Server: the session's open and visible flags changed.</summary>
    Properties = 0x8B,
    /// <summary>Server: an operation of the device was refused.</summary>
    Refused = 0x8C,
    /// <summary>Server: keep-alive probe; the device answers with <see cref="Pong"/>.</summary>
    Ping = 0x8D,
    /// <summary>Server: an object of the loaded scene as it stands, for a device that joins later.</summary>
    SceneObjectState = 0x8E,
    /// <summary>Server: the device's seat, with the token that takes it back after a dropped connection.</summary>
    Seat = 0x8F,
    /// <summary>Server: the seat is the device's again; how many of its session frames the session has handled.</summary>
    Resumed = 0x90,
    /// <summary>Server: a participant's connection dropped; its seat waits for it to come back.</summary>
    PlayerAway = 0x91,
    /// <summary>Server: a participant whose seat waited is back.</summary>
    PlayerBack = 0x92,
}
