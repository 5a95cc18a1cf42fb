using System.Net;
using System.Text;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Server.Limits;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// What one client can hold of the server before a session starts: connections, half-open handshakes, idle sockets,
/// control frames and starts. Each test has a server of its own with the limit it is about set small.
/// </summary>
public class GatewayLimitTests
{
    /// <summary>
    /// Long enough that the start timeout cannot close connections in tests about another limit,
    /// whose clients may sit without a session.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    [Theory]
    [InlineData(3, 0)]
    [InlineData(100, 2)]
    public async Task ConnectionsPastTheLimit_AreClosedAtOnce_WithOneWarningLine_AndTheServerTakesMoreOnceSomeClose(int max, int perAddress)
    {
        var log = new LogLines();
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            MaxConnections = max, MaxConnectionsPerAddress = perAddress, LimitLoopbackClients = true, SessionStartTimeout = Never, LoggerProvider = log,
        });
        // A per-address limit of 0 leaves only the total to reach: (3, 0) holds three connections.
        // With (100, 2) two are held, far below the total, so only the per-address limit can
        // refuse the next.
        int allowed = perAddress > 0 ? perAddress : max;
        // Upgraded returns only after the server's 101, and ToList runs the connects now, so the
        // limit is really full before the extra connections open.
        var held = Enumerable.Range(0, allowed).Select(_ => WireClient.Upgraded(server.WebSocketUri)).ToList();

        // Opened without a handshake, because Upgraded would throw on a connection the server
        // turns away.
        var refused = Enumerable.Range(0, 3).Select(_ => WireClient.Open(server.WebSocketUri)).ToList();

        Assert.All(refused, r => Assert.True(r.WaitUntilClosed(), "a connection past the limit is closed"));
        Assert.Single(log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("Refusing connections"));
        held[0].Dispose();
        await Wait.Until(() => TryUpgrade(server.WebSocketUri), "a connection is taken once one of the held ones closed");
        foreach (var c in held.Concat(refused)) c.Dispose();
    }

    [Fact]
    public async Task ServerUnderASmallDescriptorLimit_HoldsFewerConnectionsThanDescriptors_AndGoesOnServing()
    {
        const int limit = 1024, silent = 1200;
        using var server = ServerProcess.Start(openFileLimit: limit);
        var sockets = new List<WireClient>();
        try
        {
            for (int i = 0; i < silent; i++) sockets.Add(WireClient.Open(server.WebSocketUri));
            await Wait.Until(() => server.Lines.Any(l => l.Contains("Refusing connections")), "the server warns that it refuses connections");

            // Connections past the limit are closed as they come; on a loaded machine the last of them may still be
            // closing when the warning shows, so the count is given a moment to settle below the limit's margin.
            await Wait.Until(() => server.OpenDescriptors is > 0 and <= limit - 100, $"the server holding at most {limit - 100} descriptors (now {server.OpenDescriptors})", seconds: 20);
            Assert.True(server.IsRunning, "the server still runs");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
        await Wait.Until(() => TryStart(server.WebSocketUri), "the server takes a new session once the silent sockets are gone", seconds: 60);
        Assert.Single(server.Lines, l => l.Contains("Refusing connections"));
        Assert.DoesNotContain(server.Lines, l => l.Contains("fail:", StringComparison.Ordinal) || l.Contains("crit:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fit a reserve of one eighth of the descriptors but at least 512: 20000 keeps 2500
    /// free, 4096 keeps exactly 512, and 600 keeps 512 and leaves 88. Without a known limit the
    /// fallback applies.
    /// </summary>
    [Theory]
    [InlineData(20_000L, 17_500)]
    [InlineData(4_096L, 3_584)]
    [InlineData(1_024L, 512)]
    [InlineData(600L, 88)]
    [InlineData(null, DescriptorLimit.FallbackConnections)]
    public void DefaultConnectionLimit_LeavesDescriptorsFree(long? descriptors, int connections)
    {
        Assert.Equal(connections, DescriptorLimit.ConnectionsFor(descriptors));
        if (descriptors is long limit) Assert.True(limit - connections >= 512, "at least 512 descriptors stay free");
    }

    /// <summary>
    /// Null is a valid answer, for a limit that could not be told; zero or a negative number is
    /// not.
    /// </summary>
    [Fact]
    public void DescriptorLimit_OfThisProcess_IsRead() => Assert.True(DescriptorLimit.Read() is null or > 0);

    [Theory]
    [InlineData("nothing")]
    [InlineData("half a handshake")]
    public async Task ConnectionThatDoesNotFinishItsHandshake_IsClosedAfterTheHandshakeTimeout(string sends)
    {
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            HandshakeTimeout = TimeSpan.FromSeconds(1), LoggerProvider = new LogLines(),
        });
        using var client = WireClient.Open(server.WebSocketUri);

        if (sends == "half a handshake")
        {
            // Half the request ends before the blank line that closes HTTP headers, so the server
            // is left waiting for the rest.
            var request = Encoding.ASCII.GetBytes(WireClient.HandshakeRequest(server.WebSocketUri));
            client.SendRaw(request[..(request.Length / 2)]);
        }

        Assert.True(client.WaitUntilClosed(), $"a connection that sent {sends} is closed");
    }

    /// <summary>Raw WebSocket frames a device sends after its handshake, and the close reason it must get.</summary>
    public static TheoryData<string, byte[], string> RawFrames => new()
    {
        { "a 3-byte unmasked frame", new byte[] { 0x82, 0x01, (byte)FrameType.Pong }, CloseReasons.UnmaskedFrame },
        { "a flood of pings", Many(WireClient.Frame(9, true, ReadOnlySpan<byte>.Empty), 2000), CloseReasons.RateLimit },
        { "a flood of empty fragments", WireClient.Frame(2, false, ReadOnlySpan<byte>.Empty).Concat(Many(WireClient.Frame(0, false, ReadOnlySpan<byte>.Empty), 2000)).ToArray(), CloseReasons.RateLimit },
        { "a fragment announcing more than a frame may hold", new byte[] { 0x02, 0x80 | 126, 0x10, 0x01, 1, 2, 3, 4 }, CloseReasons.FrameTooLarge },
    };

    [Theory]
    [MemberData(nameof(RawFrames))]
    public async Task FramesBelowTheProtocol_CountAndAreChecked_AndTheConnectionIsClosedWithTheReason(string what, byte[] bytes, string reason)
    {
        await using var server = await SessionServer.StartAsync(new SessionServerOptions { LoggerProvider = new LogLines() });
        using var client = WireClient.Upgraded(server.WebSocketUri);

        // The result is ignored: the server may close in the middle of a flood, and then the write
        // fails. What counts is the reason in the close frame.
        client.SendRaw(bytes);

        Assert.True(reason == client.ClosedReason(), $"{what}: the connection closes with \"{reason}\"");
        // A new client still gets its welcome, so the refusal cost only the offending connection.
        using var fresh = RawClient.Connect(server.WebSocketUri);
        fresh.Send(Frames.Start(new StartFrame(false, true, 2, null)));
        Assert.NotNull(fresh.ReceiveUntil(FrameType.Welcome));
    }

    /// <summary>A flood that goes on after the server's close: what it sends first, and the frame it repeats.</summary>
    public static TheoryData<string, byte[], byte[]> Floods => new()
    {
        { "pings", Array.Empty<byte>(), WireClient.Frame(9, true, ReadOnlySpan<byte>.Empty) },
        { "empty fragments", WireClient.Frame(2, false, ReadOnlySpan<byte>.Empty), WireClient.Frame(0, false, ReadOnlySpan<byte>.Empty) },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Flood_ThatIgnoresTheClose_IsCutWithinTheBurst_AndItsAddressIsRefusedForAWhile(string what, byte[] first, byte[] frame)
    {
        var time = new ManualTime();
        var log = new LogLines();
        var refusal = TimeSpan.FromSeconds(30);
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            Time = time, LimitLoopbackClients = true, FloodRefusal = refusal, SessionStartTimeout = Never, LoggerProvider = log,
        });
        var flooderAddress = IPAddress.Parse("127.0.0.2");
        using var flooder = WireClient.Upgraded(server.WebSocketUri, flooderAddress);
        var answers = flooder.AnswersAsync();
        var block = Many(frame, 10_000);

        long sent = flooder.FloodUntilCut(first, block, most: 4L << 30);
        var (pongs, reason) = await answers;

        // Past the burst the server reads at most a bounded drain more; what the flooder got rid of beyond that sits in
        // the sockets' buffers. Without the cut it would have taken the whole 4 GiB.
        Assert.True(sent < 64 << 20, $"{what}: the server took {sent:N0} bytes");
        Assert.Equal(CloseReasons.RateLimit, reason);
        // The clock stands still, so the budget does not refill: every ping the server answered was inside the burst.
        Assert.InRange(pongs, 0, new SessionServerOptions().FrameBurst);
        if (what == "pings") Assert.True(pongs > 0, "pings inside the burst are answered");

        using var again = WireClient.Open(server.WebSocketUri, flooderAddress);
        Assert.False(again.TryUpgrade(server.WebSocketUri), $"{what}: the flooder's address is refused when it comes back");
        using var neighbour = WireClient.Upgraded(server.WebSocketUri, IPAddress.Parse("127.0.0.3"));
        time.Advance(refusal);
        using var later = WireClient.Upgraded(server.WebSocketUri, flooderAddress);
        Assert.Contains(log.Lines, l => l.Contains("an address cut off for flooding is refused for a while"));
    }

    [Fact]
    public async Task ConnectionThatStartsNoSession_IsClosedOnceTheStartTimeoutPasses_AndOneInASessionStays()
    {
        var time = new ManualTime();
        var log = new LogLines();
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            Time = time, SessionStartTimeout = TimeSpan.FromSeconds(5), LoggerProvider = log,
        });
        using var idle = RawClient.Connect(server.WebSocketUri);
        using var player = RawClient.Connect(server.WebSocketUri);
        player.Send(Frames.Start(new StartFrame(false, true, 2, "stays")));
        Assert.NotNull(player.ReceiveUntil(FrameType.Welcome));
        // A deadline set after the clock has moved would count from the later time and not fire,
        // so both connections must be open before the advance.
        await Wait.Until(() => log.Lines.Count(l => l.Contains(" opened")) == 2, "both connections have their deadline");

        time.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(CloseReasons.NoSessionStarted, idle.ClosedReason());
        // The player's connection is proved alive by use: a friend joins the same named session
        // and the player must hear of it.
        using var friend = RawClient.Connect(server.WebSocketUri);
        friend.Send(Frames.Start(new StartFrame(false, true, 2, "stays")));
        Assert.NotNull(player.ReceiveUntil(FrameType.PlayerJoined));
    }

    [Fact]
    public async Task StartsFromOneAddress_AreLimited_AndTheBudgetRefills()
    {
        var time = new ManualTime();
        // Two starts a minute with a burst of two: two pass at once, the third is refused, and 30
        // seconds earn back one start, which the fourth call spends.
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            Time = time, StartsPerMinute = 2, StartBurst = 2, LimitLoopbackClients = true, SessionStartTimeout = Never, LoggerProvider = new LogLines(),
        });

        byte[]? Start()
        {
            // Each start comes over a connection of its own, so the budget has to follow the
            // address and not the connection.
            using var client = RawClient.Connect(server.WebSocketUri);
            client.Send(Frames.Start(new StartFrame(false, true, 2, null)));
            var answer = client.Receive();
            client.Send(Frames.Empty(FrameType.Leave));
            return answer;
        }

        Assert.Equal((byte)FrameType.Welcome, Start()![0]);
        Assert.Equal((byte)FrameType.Welcome, Start()![0]);
        var refused = Start()!;
        time.Advance(TimeSpan.FromSeconds(30));
        var later = Start()!;

        Assert.Equal((byte)FrameType.StartFailed, refused[0]);
        Assert.Contains("too many starts", Frames.ReadStartFailed(refused).Reason);
        Assert.Equal((byte)FrameType.Welcome, later[0]);
    }

    private static byte[] Many(byte[] frame, int count) => Enumerable.Repeat(frame, count).SelectMany(f => f).ToArray();

    private static bool TryStart(Uri address)
    {
        try
        {
            using var client = RawClient.Connect(address);
            client.Send(Frames.Start(new StartFrame(false, true, 2, null)));
            // A refused start leaves the connection open: waiting on for a welcome would spend the caller's whole
            // bound on one try, while the server's keep-alive probes come and go.
            while (client.Receive() is { } frame)
            {
                if (frame[0] == (byte)FrameType.Welcome) return true;
                if (frame[0] == (byte)FrameType.StartFailed) return false;
            }
            // Receive gave null: the connection ended before any answer, which the caller's
            // polling treats as not yet.
            return false;
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or IOException) { return false; }
    }

    private static bool TryUpgrade(Uri address)
    {
        // The probe lets go of its connection at once so as not to hold a slot. A connection reset
        // during connect yields an empty answer, which Upgraded turns into an
        // InvalidOperationException and this method into false.
        try { WireClient.Upgraded(address).Dispose(); return true; }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException) { return false; }
    }
}
