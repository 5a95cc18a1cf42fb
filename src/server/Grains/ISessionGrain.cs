using Orleans.Concurrency;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// One session: its participants and their numbers, the master client, the networked objects with their words and
/// authorities, the open and visible flags and the loaded scene. Keyed "n:" + name for a named session, "r:" + a
/// fresh id otherwise. It checks every frame's rights and pushes what others must see through their observers.
/// </summary>
public interface ISessionGrain : IGrainWithStringKey
{
    Task<JoinResult> Join(JoinRequest request);

    /// <summary>One frame from participant <paramref name="player"/>, already checked for size and layout by the gateway.</summary>
    Task<SubmitVerdict> Submit(int player, Immutable<byte[]> frame);

    Task Leave(int player);
}
