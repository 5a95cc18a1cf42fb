/*
 * Checks a session that runs on one device with no server address: starting, spawning, scene
 * loading, RPCs, shutdown and refused calls. Started gives most tests a running single-player
 * device, while the tests of bad or missing starts build their own. Actions go through Driver.Do,
 * and Driver.Step then advances the app so that pending results and callbacks are delivered before
 * they are checked. A failed first start and a shutdown both report through the Shutdowns list,
 * which is why many tests compare it as a whole.
 */
using Pawnstorm.Engine;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>A single-player session: the whole library on one device, no server, no socket.</summary>
public class SinglePlayerTests
{
    private static readonly SessionOptions SinglePlayer = new() { Mode = SessionMode.Single, IsOpen = false, IsVisible = false, PlayerCount = 2 };

    private static Device Started()
    {
        var device = new Device("offline");
        var start = device.Start(SinglePlayer);
        Assert.True(Run.Started(new[] { device }, start, "single-player start").IsOk);
        return device;
    }

    [Fact]
    public void SinglePlayer_StartsWithoutServer_AndTellsOfTheLocalPlayer()
    {
        var device = Started();

        // The whole event list is compared, so a "connected" event, which a shared session raises
        // first, would fail here.
        Assert.Equal(new[] { "joined 1" }, device.Events.Lines);
        Assert.True(device.Runner.IsRunning);
        Assert.True(device.Runner.LocalPlayer.IsRealPlayer);
        // The local player is a real player, yet it has no session number, and -1 stands for that.
        Assert.Equal(-1, device.Runner.GetSessionNumber(device.Runner.LocalPlayer));
        Assert.True(device.Runner.IsMasterClient);
        Assert.False(device.Runner.SessionInfo!.IsOpen);
        Assert.False(device.Runner.SessionInfo.IsVisible);
    }

    [Fact]
    public void SinglePlayer_RunningWithNothingToSend_LeavesTheAppStill()
    {
        var device = Started();
        device.SpawnRecord("Ann");
        // Steps past the work that the start and the spawn caused, so that what remains is the
        // idle state.
        device.Driver.Step(2);

        // The runner's per-frame callbacks only send changed state, which a single-player session never does.
        Assert.Equal(double.PositiveInfinity, device.Driver.App.NextDueTime());
    }

    [Fact]
    public void SinglePlayer_SpawnedRecord_IsRegisteredAndPublishesWithoutANumber()
    {
        var device = Started();

        var record = device.SpawnRecord("Ann");

        Assert.True(record.HasInputAuthority);
        Assert.True(record.HasStateAuthority);
        Assert.Same(record, device.RecordOf(device.Runner.LocalPlayer));
        Assert.Equal("Ann", record.username);
        // The index follows the missing session number, while the piece colour still gets the
        // value 1, so the two must not be derived from each other.
        Assert.Equal(-1, record.index);
        Assert.Equal(1, record.myPicecolor);
    }

    [Fact]
    public void SinglePlayer_SceneLoad_AttachesTheSceneObjectWithLocalAuthority_AndCallsRunLocally()
    {
        var device = Started();

        device.Driver.Do(() => device.Runner.RequestSceneLoad(1));
        Run.Until(device, () => device.Match is { IsAttached: true }, "the match attaches");
        var match = device.Match!;

        Assert.Equal("Arena", device.ActiveScene);
        Assert.True(match.HasStateAuthority);
        Assert.Equal(1, match.SpawnedCount);
        // With no other device the RPC bodies run here, in call order, and are marked as not
        // remote.
        device.Driver.Do(() => { match.SelectRPC(6, 6); match.TransferRPC(); });
        Assert.Equal(new[] { "Select(6,6)", "Transfer" }, match.Calls);
        Assert.All(match.CallInfo, info => Assert.False(info.IsRemote));
    }

    [Fact]
    public void SinglePlayer_Shutdown_NotifiesNormalReasonAndDestroysTheRunnerObject()
    {
        var device = Started();
        var record = device.SpawnRecord("Ann");

        device.Driver.Do(() => device.Runner.ShutdownAsync());
        // The shutdown needs app steps to finish, including the removal of the runner's object.
        device.Driver.Step(2);

        Assert.Equal(new[] { ShutdownReason.Ok }, device.Events.Shutdowns);
        Assert.False(device.Runner.IsAlive);
        Assert.False(record.IsAttached);
        // The backing field can still be read after the record has detached from the session.
        Assert.Equal(3, record._avatarID);
    }

    /// <summary>
    /// A second start is refused without touching the running session, so no shutdown is reported,
    /// unlike a bad first start, which does report one.
    /// </summary>
    [Fact]
    public void StartAsync_OnARunnerThatStarted_FailsAndKeepsTheSession()
    {
        var device = Started();

        var again = device.Start(SinglePlayer);
        device.Driver.Step();

        var result = Run.Done(again);
        Assert.False(result.IsOk);
        Assert.Equal(ShutdownReason.AlreadyRunning, result.ShutdownReason);
        Assert.True(device.Runner.IsRunning);
        Assert.Empty(device.Events.Shutdowns);
    }

    /// <summary>
    /// The rows cover a player count above and below the range (17 and 0), a newline in the name, a
    /// name of 33 characters, and a shared start on a device that has no server address.
    /// </summary>
    public static TheoryData<string, SessionOptions, ShutdownReason> BadStarts => new()
    {
        { "too many players", new SessionOptions { Mode = SessionMode.Single, PlayerCount = 17 }, ShutdownReason.InvalidArguments },
        { "no players", new SessionOptions { Mode = SessionMode.Shared, PlayerCount = 0 }, ShutdownReason.InvalidArguments },
        { "control character in name", new SessionOptions { Mode = SessionMode.Shared, SessionName = "room\n1" }, ShutdownReason.InvalidArguments },
        { "name too long", new SessionOptions { Mode = SessionMode.Shared, SessionName = new string('a', 33) }, ShutdownReason.InvalidArguments },
        { "no server address", new SessionOptions { Mode = SessionMode.Shared }, ShutdownReason.InvalidArguments },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void StartAsync_WithBadArguments_FailsWithAReasonAndShutsDown(string why, SessionOptions args, ShutdownReason reason)
    {
        var device = new Device("bad start");

        var start = device.Start(args);
        device.Driver.Step(2);

        var result = Run.Done(start);
        Assert.False(result.IsOk, why);
        Assert.Equal(reason, result.ShutdownReason);
        Assert.False(string.IsNullOrEmpty(result.ErrorMessage));
        // The failure reaches the caller twice, as the start's result and as one shutdown event
        // with the same reason.
        Assert.Equal(new[] { reason }, device.Events.Shutdowns);
    }

    [Fact]
    public void Shutdown_OfARunnerThatNeverStarted_StillNotifies()
    {
        var device = new Device("idle");

        // With destroyEntity false the runner's object outlives the shutdown, so IsAlive stays
        // true; the default call destroys it.
        device.Driver.Do(() => device.Runner.ShutdownAsync(destroyEntity: false));
        device.Driver.Step();

        Assert.Equal(new[] { ShutdownReason.Ok }, device.Events.Shutdowns);
        Assert.True(device.Runner.IsAlive);
    }

    [Fact]
    public void Spawn_GivingInputAuthorityToAnotherPlayer_IsRefused()
    {
        var device = Started();

        // The exception passes out through Driver.Do, so the caller of Spawn sees the refusal at
        // once.
        var error = Assert.Throws<ArgumentException>(() => device.Driver.Do(() => device.Runner.Spawn(Device.RecordTemplate, inputAuthority: new PlayerId(2))));

        Assert.Contains("input authority", error.Message);
    }

    [Fact]
    public void Spawn_OfAnUnregisteredTemplate_FailsNamingIt()
    {
        var device = Started();
        // The template builds an entity with a SharedObject, as a spawn needs, so what it lacks is
        // registration.
        var stray = new Template("Stray", p => { var o = new Entity("Stray", p); o.AddComponent<SharedObject>(); return o; });

        var error = Assert.Throws<ArgumentException>(() => device.Driver.Do(() => device.Runner.Spawn(stray)));

        Assert.Contains("Stray", error.Message);
    }
}
