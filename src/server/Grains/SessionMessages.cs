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
    [property: Id(7)] int MaxRefusalsPerMinute);

[GenerateSerializer, Immutable]
public sealed record JoinResult([property: Id(0)] JoinStatus Status, [property: Id(1)] int Player);

/// <summary>What a session grain made of one frame: taken, refused (the device was told), or a breach that ends the connection.</summary>
internal enum SubmitVerdict { Accepted = 1, Refused = 2, Violation = 3 }
