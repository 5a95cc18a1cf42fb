namespace Pawnstorm.Session;

/// <summary>How a session runs.</summary>
public enum SessionMode
{
    /// <summary>On this device alone: no server, no socket, the same API.</summary>
    Single = 1,
    /// <summary>With other devices through the session server; every participant holds the state authority of what it spawns.</summary>
    Shared = 2,
}
