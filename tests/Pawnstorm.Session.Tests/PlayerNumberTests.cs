/*
 * Calls the session grain directly from the test server's grain factory, with no socket in
 * between. Join wraps a Recorder in an Orleans object reference and joins with it, and the grain
 * then calls that Recorder back with frames. The Recorder keeps just the type byte of each frame,
 * which the tests poll through Saw to learn that a push or leave has taken effect before they take
 * the next step.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Concurrency;
using Pawnstorm.Server.Grains;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// Player numbers of a session, straight at its grain: a free number is given again, but never while an object
/// under it is still in the session, so join-and-leave cycles cannot fill a session for good.
/// </summary>
public class PlayerNumberTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly IGrainFactory grains = fixture.Server.Services.GetRequiredService<IGrainFactory>();

    [Fact]
    public async Task ThousandsOfJoinAndLeaveCycles_LeaveTheSessionOpenToTheRealFriend()
    {
        var session = grains.GetGrain<ISessionGrain>($"n:cycles-{Guid.NewGuid():N}");
        Assert.Equal(1, (await Join(session, new Recorder())).Player);

        // The creator holds number 1 in a session for two, so each cycle must get 2 again. Were
        // numbers used up instead, the last cycle would ask for 3001.
        for (int i = 0; i < 3000; i++)
        {
            var cycle = await Join(session, new Recorder());
            Assert.Equal((JoinStatus.Joined, 2), (cycle.Status, cycle.Player));
            await session.LeaveAsync(cycle.Player, SeatConnection.First, 0);
        }
        var friend = await Join(session, new Recorder());

        Assert.Equal((JoinStatus.Joined, 2), (friend.Status, friend.Player));
    }

    [Fact]
    public async Task NumberOfALeaver_WhoseObjectStays_IsGivenAgainOnlyOnceTheObjectIsGone()
    {
        var session = grains.GetGrain<ISessionGrain>($"n:kept-{Guid.NewGuid():N}");
        var master = new Recorder();
        // Four places, so that the numbers handed out below depend on the kept object and not on a
        // full session.
        await Join(session, master, players: 4);
        var leaver = await Join(session, new Recorder(), players: 4);
        uint kept = SceneObjectIds.ForSpawn(leaver.Player, 1);
        await session.PushAsync(leaver.Player, SeatConnection.First, 0, new Immutable<byte[]>(Frames.Spawn(
            new ObjectFrame(kept, 0, 0, leaver.Player, ObjectFlags.AllowStateAuthorityRequest, 0, 0, 0, 0, new int[2]))));
        // The last argument is 1 because this connection has already pushed under 0; the cycles
        // above push nothing and leave with 0.
        await session.LeaveAsync(leaver.Player, SeatConnection.First, 1);
        // The third player may join only after this, when the leave is handled and the object has
        // outlived its owner.
        await Wait.Until(() => master.Saw(FrameType.AuthorityChanged), "the leaver's object passes to the master");

        var third = new Recorder();
        var whileKept = await Join(session, third, players: 4);
        await session.PushAsync(1, SeatConnection.First, 0, new Immutable<byte[]>(Frames.Despawn(kept)));
        // Without this wait the next join could run while the object still holds number 2.
        await Wait.Until(() => third.Saw(FrameType.ObjectDespawned), "the master's despawn reaches the third player");
        var afterwards = await Join(session, new Recorder(), players: 4);

        Assert.Equal(2, leaver.Player);
        // Number 2 has no player now, but the kept object was spawned under it, so the join skips
        // to 3.
        Assert.Equal(3, whileKept.Player);
        Assert.Equal(2, afterwards.Player);
    }

    private async Task<JoinResult> Join(ISessionGrain session, Recorder observer, int players = 2)
    {
        var reference = grains.CreateObjectReference<IConnectionObserver>(observer);
        observer.Reference = reference;
        return await session.JoinAsync(new JoinRequest(reference, JoinMode.JoinOrCreate, false, true, players, "numbers", false, 32));
    }

    /// <summary>A connection that keeps the type of every frame it is delivered.</summary>
    private sealed class Recorder : IConnectionObserver
    {
        /// <summary>
        /// Deliveries can arrive while the test is polling Saw, hence a concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<byte> types = new();

        /// <summary>Held so that the runtime keeps the observer alive.</summary>
        public IConnectionObserver? Reference { get; set; }

        public bool Saw(FrameType type) => types.Contains((byte)type);

        public Task DeliverAsync(long sequence, Immutable<byte[]> frame)
        {
            // The first byte of a frame is its type; an empty frame would throw here.
            types.Enqueue(frame.Value[0]);
            return Task.CompletedTask;
        }

        public Task DeliverManyAsync(long sequence, Immutable<byte[][]> frames)
        {
            foreach (var f in frames.Value) types.Enqueue(f[0]);
            return Task.CompletedTask;
        }

        public Task DeliverSnapshotAsync(long sequence, string session, Immutable<byte[][]> frames)
        {
            foreach (var f in frames.Value) types.Enqueue(f[0]);
            return Task.CompletedTask;
        }

        public Task CloseAsync(long sequence, string reason) => Task.CompletedTask;
        public Task ProbeAsync() => Task.CompletedTask;
    }
}
