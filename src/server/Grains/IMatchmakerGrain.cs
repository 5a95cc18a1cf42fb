namespace Pawnstorm.Server.Grains;

/// <summary>
/// Pairs starts without a name. It hands each free place of a waiting session out exactly once; a place whose join
/// fails, or whose player leaves a session that is still open, visible and running, comes back through
/// <see cref="ReturnAsync"/>; a session that closes, hides or ends is withdrawn by its grain.
/// </summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>A waiting session with a free place for this size, or a new session key the caller creates.</summary>
    Task<MatchTicket> FindOrCreateAsync(int maxPlayers);

    /// <summary>One place of a listed session is free again; a session no longer listed is left alone.</summary>
    Task ReturnAsync(string sessionKey);

    Task WithdrawAsync(string sessionKey);
}

[GenerateSerializer, Immutable]
public sealed record MatchTicket([property: Id(0)] string SessionKey, [property: Id(1)] bool Create);
