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
}
