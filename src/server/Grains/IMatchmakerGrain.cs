namespace Pawnstorm.Server.Grains;

/// <summary>
/// Pairs starts without a name. A session lists itself once its creator is in; the matchmaker hands each of its free
/// places out exactly once. The place of a player who leaves a session that is still open, visible and running comes
/// back through <see cref="ReturnAsync"/>; a session that closes, hides or ends is withdrawn by its grain, and one that is
/// found gone by the start it was handed to.
/// </summary>
public interface IMatchmakerGrain : IGrainWithIntegerKey
{
    /// <summary>A listed session with a free place for this size, or a new session key the caller creates (and that lists itself).</summary>
    [ResponseTimeout(StartCallTimeout.Value)]
    Task<MatchTicket> FindOrCreateAsync(int maxPlayers);

    /// <summary>
    /// A session offers the places its <paramref name="players"/> do not take: once its creator is in, and again when
    /// it starts on another server while it still has places. A session already listed is left as it is.
    /// </summary>
    Task ListAsync(string sessionKey, int maxPlayers, int players);

    /// <summary>One place of a listed session is free again; a session no longer listed is left alone.</summary>
    Task ReturnAsync(string sessionKey);

    [ResponseTimeout(StartCallTimeout.Value)]
    Task WithdrawAsync(string sessionKey);
}

[GenerateSerializer, Immutable]
public sealed record MatchTicket([property: Id(0)] string SessionKey, [property: Id(1)] bool Create);
