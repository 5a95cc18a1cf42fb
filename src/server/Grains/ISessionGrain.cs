using Orleans.Concurrency;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// One session: its participants and their numbers, the master client, the networked objects with their words and
/// authorities, the open and visible flags and the loaded scene. Keyed "n:" + name for a named session, "r:" + a
/// fresh id otherwise. It checks every frame's rights and pushes what others must see through their observers.
/// </summary>
public interface ISessionGrain : IGrainWithStringKey
{
    Task<JoinResult> JoinAsync(JoinRequest request);

    /// <summary>
    /// One frame from participant <paramref name="player"/>, already checked for size and layout by the gateway.
    /// Frames are numbered per participant from 0 and handled in that order. A refusal is told to the device; a
    /// breach, or too many refusals, cuts it off through <see cref="IConnectionObserver.CloseAsync"/>.
    /// </summary>
    [OneWay]
    Task PushAsync(int player, long sequence, Immutable<byte[]> frame);

    /// <summary>Whether the player is still a participant; the gateway asks now and then to learn of a lost silo.</summary>
    Task<bool> TouchAsync(int player);

    /// <summary>The player leaves once every frame numbered below <paramref name="sequence"/> has been handled.</summary>
    Task LeaveAsync(int player, long sequence);
}
