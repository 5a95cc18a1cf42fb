namespace Pawnstorm.Session;

/// <summary>What a session is started with. Unset options keep the defaults shown.</summary>
public sealed class SessionOptions
{
    public SessionMode Mode { get; init; } = SessionMode.Shared;

    /// <summary>
    /// Shared mode: with a name, the start joins the session of that name or creates it; without one it joins a
    /// visible, open session with room or creates one. Ignored in single-player mode.
    /// </summary>
    public string? SessionName { get; init; }

    /// <summary>Whether a start without a name may find the session.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Whether anyone may join the session.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Most participants, 1 to 16.</summary>
    public int PlayerCount { get; init; } = 2;

    /// <summary>How long a shared start may take before it fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Whether a shared start accepts the name: printable text of 1 to 32 characters, plain spaces only and none at
    /// either end. Names are compared as their normalised form, so one name typed two ways meets in one session.
    /// </summary>
    public static bool IsValidSessionName(string name) => Protocol.SessionName.Normalize(name, out _) is not null;
}
