using Orleans.Concurrency;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// One session: its participants and their seats, the master client, the networked objects with their words and
/// authorities, the open and visible flags and the loaded scene. Keyed "n:" + name for a named session, "r:" + a
/// fresh id otherwise. It checks every frame's rights and pushes what others must see through their observers.
/// </summary>
/// <remarks>
/// A seat may have several connections over its life, one after the other, numbered from
/// <see cref="SeatConnection.First"/>; every call that speaks for a seat names the connection, and one from a
/// connection that has been replaced is ignored.
/// </remarks>
public interface ISessionGrain : IGrainWithStringKey
{
    [ResponseTimeout(StartCallTimeout.Value)]
    Task<JoinResult> JoinAsync(JoinRequest request);

    /// <summary>
    /// One frame from participant <paramref name="player"/>, already checked for size and layout by the gateway.
    /// Frames are numbered per participant from 0 and handled in that order. A refusal is told to the device; a
    /// breach, or too many refusals, cuts it off through <see cref="IConnectionObserver.CloseAsync"/>.
    /// </summary>
    [OneWay]
    Task PushAsync(int player, int connection, long sequence, Immutable<byte[]> frame);

    /// <summary>Frames numbered from <paramref name="sequence"/> on, as <see cref="PushAsync"/> takes them one by one, in one turn.</summary>
    [OneWay]
    Task PushManyAsync(int player, int connection, long sequence, Immutable<byte[][]> frames);

    /// <summary>
    /// The connection's keep-alive, once per interval: the device has taken in <paramref name="received"/> of the
    /// session's frames, which need not be kept for a resume any more. Answers whether the player is still a
    /// participant on this connection: the gateway learns so of a lost silo, and the session that its gateway lives.
    /// </summary>
    Task<bool> KeepAliveAsync(int player, int connection, long received);

    /// <summary>The player leaves once every frame numbered below <paramref name="sequence"/> has been handled.</summary>
    Task LeaveAsync(int player, int connection, long sequence);

    /// <summary>
    /// The connection dropped without a leave: a seat that is kept waits for its device to come back for the grace
    /// period, and the others are told it is away; any other participant leaves at once.
    /// </summary>
    Task DisconnectedAsync(int player, int connection);

    /// <summary>Takes a kept seat back on a new connection and replays what the device missed.</summary>
    [ResponseTimeout(StartCallTimeout.Value)]
    Task<ResumeResult> ResumeAsync(ResumeRequest request);

    /// <summary>The seat's grace period is over; called by the session's own timer.</summary>
    Task EndGraceAsync(int player, int connection);
}
