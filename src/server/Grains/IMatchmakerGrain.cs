namespace Pawnstorm.Server.Grains;

/// <summary>
/// Pairs starts without a name. It hands each free place of a waiting session out exactly once; a session that
/// closes, hides or empties before it fills is withdrawn by its grain.
/// </summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>A waiting session with a free place for this size, or a new session key the caller creates.</summary>
    Task<MatchTicket> FindOrCreate(int maxPlayers);

    Task Withdraw(string sessionKey);
}

[GenerateSerializer, Immutable]
public sealed record MatchTicket([property: Id(0)] string SessionKey, [property: Id(1)] bool Create);
