namespace Pawnstorm.Session;

/// <summary>Why a runner shut down; <see cref="Ok"/> for a shutdown the game asked for.</summary>
public enum ShutdownReason
{
    Ok = 0,
    Error,
    InvalidArguments,
    AlreadyRunning,
    ConnectionFailed,
    ConnectionTimeout,
    ServerClosedConnection,
    SessionFull,
    SessionClosed,
    VersionMismatch,
    RunnerDestroyed,

    /// <summary>
    /// The server no longer holds this device's seat: it came back after the seat's grace, or missed more than the
    /// seat keeps, and the session went on without it (the others were told that it left).
    /// </summary>
    SeatGivenUp,
}
