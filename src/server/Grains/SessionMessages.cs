namespace Pawnstorm.Server.Grains;

/// <summary>How a connection asks to enter a session.</summary>
[GenerateSerializer]
public enum JoinMode
{
    /// <summary>The session is new; the caller creates it and becomes number 1.</summary>
    Create = 1,
    /// <summary>Join a session the matchmaker handed out (it lists only sessions whose creator is in); <see cref="JoinStatus.Ended"/> if it is gone.</summary>
    JoinExisting = 2,
    /// <summary>A named session: join it, or create it when nobody is in it.</summary>
    JoinOrCreate = 3,
}

[GenerateSerializer]
public enum JoinStatus { Joined = 1, Full = 3, Closed = 4, Ended = 5 }

/// <summary>A connection's request to enter a session.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinRequest(
    [property: Id(0)] IConnectionObserver Observer,
    [property: Id(1)] JoinMode Mode,
    [property: Id(2)] bool Visible,
    [property: Id(3)] bool Open,
    [property: Id(4)] int MaxPlayers,
    [property: Id(5)] string? Name,
    [property: Id(6)] bool Matchmade,
    [property: Id(7)] int MaxRefusalsPerMinute)
{
    /// <summary>SHA-256 of the seat's token when the device keeps its seat over a dropped connection; null when it does not.</summary>
    [Id(8)] public byte[]? SeatTokenHash { get; init; }
}

/// <summary>The outcome of a join; a joiner's connection counts as the seat's first (<see cref="SeatConnection.First"/>).</summary>
[GenerateSerializer, Immutable]
public sealed record JoinResult([property: Id(0)] JoinStatus Status, [property: Id(1)] int Player);

/// <summary>The numbering of the connections one seat has had: a grain ignores what an older one sends.</summary>
public static class SeatConnection
{
    public const int First = 1;
}

/// <summary>A device's request to take its seat back on a new connection.</summary>
[GenerateSerializer, Immutable]
public sealed record ResumeRequest(
    [property: Id(0)] IConnectionObserver Observer,
    [property: Id(1)] int Player,
    [property: Id(2)] byte[] SeatTokenHash,
    [property: Id(3)] long Received)
{
    /// <summary>
    /// SHA-256 of a fresh token for the seat: it replaces the seat's token when the resume takes the seat from a
    /// connection the session still counted as live, so that the older connection's token cannot take it back.
    /// </summary>
    [Id(4)] public byte[]? NewSeatTokenHash { get; init; }
}

[GenerateSerializer]
public enum ResumeStatus
{
    Resumed = 1,
    /// <summary>No seat with that number is kept, or what the device missed is no longer kept.</summary>
    SeatNotHeld = 2,
    Ended = 3,
    /// <summary>The seat is kept, but not for this token: the claim counts against its sender, never against the seat.</summary>
    WrongToken = 5,
}

/// <summary>
/// A resume's outcome: the seat's connection number from now on, how many of the device's session frames were
/// handled, and whether the seat's token is now the request's fresh one.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record ResumeResult(
    [property: Id(0)] ResumeStatus Status,
    [property: Id(1)] int Connection,
    [property: Id(2)] long Handled,
    [property: Id(3)] bool TokenRenewed = false);

/// <summary>What a session grain made of one frame: taken, refused (the device was told), or a breach that ends the connection.</summary>
internal enum SubmitVerdict { Accepted = 1, Refused = 2, Violation = 3 }
