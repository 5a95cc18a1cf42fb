/*
 * Fixed texts saying why a connection ends, three of which Frames.CheckDeviceFrameType returns,
 * where null means the frame may go on; as WebSocket close reasons they must each fit in 123 bytes
 * of UTF-8.
 */
namespace Pawnstorm.Protocol;

/// <summary>The close descriptions the server gives when it ends a connection.</summary>
public static class CloseReasons
{
    /// <summary>
    /// Length is tested before the type byte, so an oversized frame of an unknown type gets this
    /// text.
    /// </summary>
    public const string FrameTooLarge = "frame too large";
    /// <summary>
    /// Also covers server types sent by a device, such as 0x81.
    /// </summary>
    public const string UnknownFrameType = "unknown frame type";
    /// <summary>
    /// Given for an empty frame, a Leave with extra bytes, or a Pong whose length is neither 1 nor
    /// 9.
    /// </summary>
    public const string MalformedFrame = "malformed frame";
    public const string RateLimit = "rate limit exceeded";
    public const string TooManyRefusals = "too many refused operations";
    public const string KeepAliveTimeout = "keep-alive timeout";
    public const string NotInSession = "not in a session";
    public const string AlreadyInSession = "already in a session";
    public const string SendQueueFull = "send queue full: the device does not read what it is sent";
    public const string SessionUnavailable = "session unavailable";
    public const string TextFrame = "text frames are not accepted";
    public const string ServerStopping = "server stopping";
    public const string Left = "left";
    public const string DeliveryGap = "a delivery from the session went missing";
    public const string UnmaskedFrame = "unmasked frame";
    public const string NoSessionStarted = "no session started in time";
    public const string ConnectionLost = "connection lost";
    public const string SeatTakenBack = "the seat was taken back by a newer connection";
    public const string WrongSeatToken = "wrong seat token";
}
