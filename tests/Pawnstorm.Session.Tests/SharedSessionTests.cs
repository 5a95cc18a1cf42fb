/*
 * Runs devices against an in-process server to check pairing, named sessions, participant events,
 * records, scene objects and the handover when the master leaves. A test starts its devices
 * through Run, which waits for a start or a condition while driving the devices passed to it, and
 * changes runner state inside Driver.Do. RoundTrip is called where a change must have reached the
 * server before another device acts, or where a late message must have had time to arrive. The
 * server is shared by these tests, so named sessions get unique names and a joinable random
 * session must not be left behind.
 */
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Two devices and an in-process server on 127.0.0.1: matchmaking, participants, scene loads and leaving.</summary>
[Collection(ServerCollection.Name)]
public class SharedSessionTests(ServerFixture server)
{
    /// <summary>
    /// No session name is set, so a start with these options is matched with a visible, open
    /// session that has room, or opens a new one.
    /// </summary>
    private static readonly SessionOptions Random = new() { Mode = SessionMode.Shared, IsVisible = true, IsOpen = true, PlayerCount = 2 };

    private (Device A, Device B) TwoDevices() => (new Device("A", server.Address), new Device("B", server.Address));

    /// <summary>
    /// Eight hex digits of a GUID keep tests on the shared server out of each other's sessions. The
    /// longest prefix here, "unannounced", gives 11 + 1 + 8 = 20 characters, which stays below the
    /// 33 that a start refuses as too long.
    /// </summary>
    private static string UniqueName(string prefix) => $"{prefix}-{Guid.NewGuid().ToString("N")[..8]}";

    [Fact]
    public void RandomStarts_ArePaired_AndNumbered1And2()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };

        Assert.True(Run.Started(both, a.Start(Random), "A starts").IsOk);
        Assert.True(Run.Started(both, b.Start(Random), "B starts").IsOk);
        // B's start can finish before A has heard of B, so A's player list is waited for rather
        // than read at once.
        Run.Until(both, () => a.Players.Length == 2, "A lists two players");

        Assert.Equal(1, a.Runner.LocalPlayer.Value);
        Assert.Equal(2, b.Runner.LocalPlayer.Value);
        Assert.Equal(new[] { 1, 2 }, a.Players);
        Assert.Equal(new[] { 1, 2 }, b.Players);
        Assert.True(a.Runner.IsMasterClient);
        Assert.False(b.Runner.IsMasterClient);
        Assert.Null(a.Runner.SessionInfo!.Name);
    }

    /// <summary>
    /// Starts 40 raw clients at once to catch pairing races: a correct server yields 20 players
    /// numbered 1 and 20 numbered 2. Two clients put into separate sessions would both be number 1,
    /// and a third in one session would upset the same counts.
    /// </summary>
    [Fact]
    public async Task ManySimultaneousRandomStarts_AreAllPaired_EachSessionNumbered1And2()
    {
        const int devices = 40;
        var clients = Enumerable.Range(0, devices).Select(_ => RawClient.Connect(server.Address)).ToList();
        try
        {
            var start = Protocol.Frames.Start(new Protocol.StartFrame(true, true, 2, null));
            // Receiving blocks, so each client gets its own task and the starts can overlap.
            var numbers = await Task.WhenAll(clients.Select(c => Task.Run(() =>
            {
                c.Send(start);
                var welcome = c.ReceiveUntil(Protocol.FrameType.Welcome);
                // A connection that closes without a Welcome counts as 0, which makes the totals
                // below come out short.
                return welcome is null ? 0 : Protocol.Frames.ReadWelcome(welcome).LocalPlayer;
            })));
            // Number 1 must also hear that its partner joined. Number 2 passes without waiting,
            // since its partner was there first.
            var partnered = await Task.WhenAll(clients.Select((c, i) => Task.Run(() =>
                numbers[i] != 1 || c.ReceiveUntil(Protocol.FrameType.PlayerJoined) is not null)));

            Assert.Equal(devices / 2, numbers.Count(n => n == 1));
            Assert.Equal(devices / 2, numbers.Count(n => n == 2));
            Assert.All(partnered, Assert.True);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// A and B share one name and are numbered 1 and 2, while C uses another name and is alone as
    /// player 1 in a session of its own.
    /// </summary>
    [Fact]
    public void NamedStart_JoinsTheSessionOfThatName_OrCreatesIt()
    {
        var (a, b) = TwoDevices();
        var c = new Device("C", server.Address);
        var all = new[] { a, b, c };
        string room = UniqueName("room");

        Run.NamedPair(a, b, room);
        Assert.True(Run.Started(all, c.StartNamed(UniqueName("other")), "C starts another room").IsOk);

        Assert.Equal(room, a.Runner.SessionInfo!.Name);
        Assert.Equal(room, b.Runner.SessionInfo!.Name);
        Assert.Equal((1, 2), (a.Runner.LocalPlayer.Value, b.Runner.LocalPlayer.Value));
        Assert.Equal(new[] { 1 }, c.Players);
        Assert.Equal(2, b.Runner.GetSessionNumber(b.Runner.LocalPlayer));
    }

    [Fact]
    public void NamedStart_OfAFullSession_FailsWithTheReason()
    {
        var (a, b) = TwoDevices();
        var c = new Device("C", server.Address);
        string room = UniqueName("full");
        Run.NamedPair(a, b, room);

        var result = Run.Started(new[] { a, b, c }, c.StartNamed(room), "C tries the full room");
        // The start result and the shutdown callback are separate signals, so the callback is
        // waited for before its reason is compared.
        Run.Until(new[] { a, b, c }, () => c.Events.Shutdowns.Count == 1, "C's runner shuts down");

        Assert.False(result.IsOk);
        Assert.Equal(ShutdownReason.SessionFull, result.ShutdownReason);
        Assert.Equal(new[] { ShutdownReason.SessionFull }, c.Events.Shutdowns);
    }

    public enum Hiding { StartedHidden, HiddenLater, ClosedLater }

    [Theory]
    [InlineData(Hiding.StartedHidden)]
    [InlineData(Hiding.HiddenLater)]
    [InlineData(Hiding.ClosedLater)]
    public void RandomStart_NeverJoinsAHiddenOrClosedSession(Hiding hiding)
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        // The session is hidden from the start in one case; in the other two it begins as an
        // ordinary random session and is changed below, once A is running.
        var first = hiding == Hiding.StartedHidden ? new SessionOptions { Mode = SessionMode.Shared, IsVisible = false, PlayerCount = 2 } : Random;
        Assert.True(Run.Started(both, a.Start(first), "A starts").IsOk);
        a.Driver.Do(() =>
        {
            if (hiding == Hiding.HiddenLater) a.Runner.SessionInfo!.IsVisible = false;
            if (hiding == Hiding.ClosedLater) a.Runner.SessionInfo!.IsOpen = false;
        });
        // The change has to be in force on the server before B asks for a session, or B could
        // still be paired with A.
        a.RoundTrip();

        Assert.True(Run.Started(both, b.Start(Random), "B starts").IsOk);
        // Gives a wrongly sent "joined 2" time to reach A, so that its absence below means
        // something.
        a.RoundTrip();

        Assert.Equal(1, b.Runner.LocalPlayer.Value);
        Assert.Equal(new[] { 1 }, a.Players);
        Assert.DoesNotContain("joined 2", a.Events.Lines);
        // B's session is visible, open and one player short. Left running, it could be paired with
        // a random start from another test on the same server.
        b.Driver.Do(() => b.Runner.ShutdownAsync());
        Run.Until(both, () => b.Events.Shutdowns.Count == 1, "B leaves its own session");
    }

    [Fact]
    public void NamedStart_OfAClosedSession_FailsAsClosed()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        string room = UniqueName("closed");
        Assert.True(Run.Started(both, a.StartNamed(room), "A starts").IsOk);
        a.Driver.Do(() => a.Runner.SessionInfo!.IsOpen = false);
        // Without this wait B's start could overtake the closing and succeed.
        a.RoundTrip();

        var result = Run.Started(both, b.StartNamed(room), "B tries the closed room");

        Assert.Equal(ShutdownReason.SessionClosed, result.ShutdownReason);
        Assert.Equal(new[] { 1 }, a.Players);
    }

    /// <summary>
    /// A device is told of itself as well as of the other, in number order, and "connected" comes
    /// before any join. B, the later one, therefore hears "joined 1" for a player who was there
    /// before it.
    /// </summary>
    [Fact]
    public void PlayerJoined_ArrivesOnEachDevice_ForBothParticipants()
    {
        var (a, b) = TwoDevices();

        Run.NamedPair(a, b, UniqueName("joins"));

        Assert.Equal(new[] { "joined 1", "joined 2" }, a.Events.Starting("joined"));
        Assert.Equal(new[] { "joined 1", "joined 2" }, b.Events.Starting("joined"));
        Assert.Equal("connected", a.Events.Lines[0]);
        Assert.Equal("connected", b.Events.Lines[0]);
    }

    [Fact]
    public void Records_AreCreatedOnEveryDevice_LateJoinerIncluded_WithTheirPublishedWords()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        string room = UniqueName("records");
        Assert.True(Run.Started(both, a.StartNamed(room), "A starts").IsOk);
        a.SpawnRecord("Alice \U0001F451 the very first", avatar: 4);
        // Puts Alice's record on the server before B joins, so B must get it as a late joiner and
        // not as a live spawn.
        a.RoundTrip();
        Assert.True(Run.Started(both, b.StartNamed(room), "B joins").IsOk);
        b.SpawnRecord("Bob", avatar: 6);
        var one = new PlayerId(1);
        var two = new PlayerId(2);

        // A record can exist before its words have arrived, so a non-empty username is waited for,
        // not just the object.
        Run.Until(both, () => b.RecordOf(one) is { username.Length: > 0 } && a.RecordOf(two) is { username.Length: > 0 }, "each device has the other's record");

        var alice = b.RecordOf(one)!;
        // The name is cut to 16 code points, which is 17 UTF-16 chars because the crown is a
        // surrogate pair. Cutting by chars could give a different length or split the pair.
        Assert.Equal("Alice \U0001F451 the very", alice.username);
        Assert.Equal((4, 1, 1), (alice.avatarID, alice.myPicecolor, alice.index));
        Assert.False(alice.HasInputAuthority);
        var bob = a.RecordOf(two)!;
        Assert.Equal(("Bob", 6, 2, 2), (bob.username, bob.avatarID, bob.myPicecolor, bob.index));
    }

    [Fact]
    public void MasterSceneLoad_SwitchesBothDevices_AndTheMasterHoldsTheSceneObject()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        Run.NamedPair(a, b, UniqueName("scene"));

        // B is not the master, so its request throws on the spot; the load that follows is A's.
        Assert.Throws<InvalidOperationException>(() => b.Driver.Do(() => b.Runner.RequestSceneLoad(1)));
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true } && b.Match is { IsAttached: true }, "the match attaches on both devices");

        Assert.Equal(("Arena", "Arena"), (a.ActiveScene, b.ActiveScene));
        // Both devices load the scene for themselves, so equal ids show that they agree on which
        // object is shared.
        Assert.Equal(a.Match!.SharedObject!.Id, b.Match!.SharedObject!.Id);
        Assert.True(a.Match.HasStateAuthority);
        Assert.False(b.Match.HasStateAuthority);
        Assert.Equal(new PlayerId(1), b.Match.SharedObject.StateAuthority);
        Assert.Contains("scene loaded", b.Events.Lines);
    }

    [Fact]
    public void LateJoiner_LoadsTheSessionsScene_AndItsObjectArrivesAsTheMasterLeftIt()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        string room = UniqueName("late");
        Assert.True(Run.Started(both, a.StartNamed(room), "A starts").IsOk);
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => a.Match is { IsAttached: true }, "the match attaches on A");
        // Changed while A is alone, so B can learn these values only from the state held for late
        // joiners. 0.25 is exact in binary, which lets the test compare floats for equality.
        a.Driver.Do(() => { a.Match!.currentPlayerColor = 1; a.Match.moveTime = 0.25f; });
        a.RoundTrip();

        Assert.True(Run.Started(both, b.StartNamed(room), "B joins late").IsOk);
        Run.Until(both, () => b.Match is { IsAttached: true }, "the match attaches on B");

        Assert.Equal("Arena", b.ActiveScene);
        Assert.Equal((1, 0.25f), (b.Match!.currentPlayerColor, b.Match.moveTime));
        Assert.Equal(new PlayerId(1), b.Match.SharedObject!.StateAuthority);
        Assert.Equal(a.Match!.SharedObject!.Id, b.Match.SharedObject.Id);
    }

    [Fact]
    public void Leaving_TellsTheOtherDevice_AndRemovesTheLeaversRecord()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        Run.NamedPair(a, b, UniqueName("leave"));
        a.SpawnRecord("Alice");
        b.SpawnRecord("Bob");
        Run.Until(both, () => a.RecordOf(new PlayerId(2)) is not null, "A has B's record");

        b.Driver.Do(() => b.Runner.ShutdownAsync(destroyEntity: false));
        Run.Until(both, () => a.Events.Lines.Contains("left 2"), "A hears that B left");
        // The "left 2" event alone does not show that the leaver's record is gone, so one more
        // exchange is allowed before checking.
        a.RoundTrip();

        Assert.Equal(new[] { ShutdownReason.Ok }, b.Events.Shutdowns);
        Assert.Equal(new[] { 1 }, a.Players);
        Assert.Null(a.RecordOf(new PlayerId(2)));
        Assert.True(a.Runner.IsMasterClient);
    }

    [Fact]
    public void MasterLeaving_PassesTheSceneObjectToTheNextMaster()
    {
        var (a, b) = TwoDevices();
        var both = new[] { a, b };
        Run.NamedPair(a, b, UniqueName("handover"));
        a.Driver.Do(() => a.Runner.RequestSceneLoad(1));
        Run.Until(both, () => b.Match is { IsAttached: true }, "the match attaches on B");

        a.Driver.Do(() => a.Runner.ShutdownAsync());
        Run.Until(both, () => b.Match!.HasStateAuthority, "B holds the match");

        Assert.True(b.Runner.IsMasterClient);
        // Comparing the whole list also checks that B is told of the handover exactly once.
        Assert.Equal(new[] { (new PlayerId(2), 0) }, b.Match!.AuthorityChanges);
    }

    /// <summary>
    /// Uses a raw client as master because it can request a scene load and then leave without
    /// announcing the scene's objects. B must then take over an object that the server has not yet
    /// heard of from the master, and C's late join proves that B announced it.
    /// </summary>
    [Fact]
    public void MasterLeaving_BeforeItAnnouncedTheScenesObjects_TheNextMasterHoldsAndAnnouncesThem()
    {
        string room = UniqueName("unannounced");
        using var master = RawClient.Connect(server.Address);
        // Three places are needed: the raw master, B, and C after the master has left.
        master.Send(Protocol.Frames.Start(new Protocol.StartFrame(false, true, 3, room)));
        Assert.NotNull(master.ReceiveUntil(Protocol.FrameType.Welcome));
        var b = new Device("B", server.Address);
        var c = new Device("C", server.Address);
        Assert.True(Run.Started(new[] { b }, b.StartNamed(room, players: 3), "B joins").IsOk);

        // The master switches the scene and leaves before announcing the scene's objects.
        master.Send(Protocol.Frames.RequestSceneLoad(1, 1));
        Run.Until(b, () => b.Match is { IsAttached: true }, "the match attaches on B");
        // B already names player 1 as the holder before any announcement, so the later change to
        // player 2 is a real handover.
        Assert.Equal(new PlayerId(1), b.Match!.SharedObject!.StateAuthority);
        master.Send(Protocol.Frames.Empty(Protocol.FrameType.Leave));
        Run.Until(b, () => b.Match!.HasStateAuthority, "B, the master now, holds the match");
        b.Driver.Do(() => b.Match!.moveTime = 0.5f);
        // B's value must be on the server before C joins, since C is expected to receive it on
        // arrival.
        b.RoundTrip();
        Assert.True(Run.Started(new[] { b, c }, c.StartNamed(room, players: 3), "C joins").IsOk);
        Run.Until(new[] { b, c }, () => c.Match is { IsAttached: true } && c.Match.moveTime == 0.5f, "C sees the match as B left it");

        // The departed master's number is not reused for the role: B stays player 2 and holds the
        // object under that number.
        Assert.Equal(new PlayerId(2), c.Match!.SharedObject!.StateAuthority);
        Assert.Equal(new[] { (new PlayerId(2), 0) }, b.Match!.AuthorityChanges);
    }
}
