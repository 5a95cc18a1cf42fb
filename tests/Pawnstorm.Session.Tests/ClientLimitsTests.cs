/*
 * Drives the admission limits with hand-moved time and literal addresses. TryOpen takes a place in
 * the total and in the address's share, and Close gives it back; refusals feed the count that
 * ShouldWarn reports. TryJoin draws on a start budget kept per address rather than per connection,
 * and Flooded bars an address for a set time. Loopback clients are exempt from the per-address
 * rules unless the limits are told to include them, but they still use up the total.
 */
using System.Net;
using Pawnstorm.Server.Limits;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Connections and starts by client address: in all, per address, and for clients on the server's own machine.</summary>
public class ClientLimitsTests
{
    /// <summary>
    /// The flood test steps to one second short of this span and then onto it, so both sides of the
    /// boundary follow from this value.
    /// </summary>
    private static readonly TimeSpan FloodRefusal = TimeSpan.FromSeconds(30);

    /// <summary>Connections from these addresses in turn (none closed), at most 3 in all and 2 per address, and what each is told.</summary>
    public static TheoryData<string, bool, string[], string[]> Openings => new()
    {
        { "a third from one address", false, new[] { "10.0.0.1", "10.0.0.1", "10.0.0.1" }, new[] { "Admitted", "Admitted", "AddressFull" } },
        { "another address", false, new[] { "10.0.0.1", "10.0.0.1", "10.0.0.2" }, new[] { "Admitted", "Admitted", "Admitted" } },
        { "a fourth in all", false, new[] { "10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.4" }, new[] { "Admitted", "Admitted", "Admitted", "ServerFull" } },
        { "one address in two notations", false, new[] { "10.0.0.1", "::ffff:10.0.0.1", "10.0.0.1" }, new[] { "Admitted", "Admitted", "AddressFull" } },
        { "loopback, by default", false, new[] { "127.0.0.1", "127.0.0.1", "::1" }, new[] { "Admitted", "Admitted", "Admitted" } },
        { "loopback, held to the limits", true, new[] { "127.0.0.1", "127.0.0.1", "127.0.0.1" }, new[] { "Admitted", "Admitted", "AddressFull" } },
        { "loopback still counts in all", false, new[] { "127.0.0.1", "127.0.0.1", "127.0.0.1", "10.0.0.1" }, new[] { "Admitted", "Admitted", "Admitted", "ServerFull" } },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Connections_AreAdmittedUpToTheTotalAndThePerAddressLimit(string what, bool limitLoopback, string[] addresses, string[] expected)
    {
        var limits = new ClientLimits(3, 2, 60, 10, limitLoopback, FloodRefusal, new ManualTime());

        // ToArray runs the openings at once and in order, which matters because each answer
        // depends on the connections admitted before it.
        var told = addresses.Select(a => limits.TryOpen(IPAddress.Parse(a)).ToString()).ToArray();

        Assert.True(expected.SequenceEqual(told), $"{what}: {string.Join(", ", told)}");
    }

    [Fact]
    public void ClosedConnection_MakesRoomAgain_AndRefusalsMakeOneWarningAMinute()
    {
        var time = new ManualTime();
        // One connection in all; the per-address limit of 0 does not refuse the first client, so
        // zero means no such limit.
        var limits = new ClientLimits(1, 0, 60, 10, false, FloodRefusal, time);
        var first = IPAddress.Parse("10.0.0.1");

        limits.TryOpen(first);
        // Without ToArray the five refusals would not have happened yet when ShouldWarn is asked
        // for their count.
        var refused = Enumerable.Range(0, 5).Select(_ => limits.TryOpen(IPAddress.Parse("10.0.0.2"))).ToArray();
        bool warned = limits.ShouldWarn(out long count);
        // This sixth refusal falls within the minute after the first warning. It brings no warning
        // of its own but stays counted, so the next warning reports 1: the five already reported
        // are not repeated.
        limits.TryOpen(IPAddress.Parse("10.0.0.3"));
        bool warnedAgain = limits.ShouldWarn(out _);
        time.Advance(TimeSpan.FromMinutes(1));
        bool warnedLater = limits.ShouldWarn(out long later);
        limits.Close(first);

        Assert.All(refused, r => Assert.Equal(Admission.ServerFull, r));
        Assert.Equal((true, 5L), (warned, count));
        Assert.False(warnedAgain, "a second warning within the minute");
        Assert.Equal((true, 1L), (warnedLater, later));
        Assert.Equal(Admission.Admitted, limits.TryOpen(IPAddress.Parse("10.0.0.2")));
    }

    [Fact]
    public void StartBudget_OfAnAddress_OutlivesItsConnections_AndRefills()
    {
        var time = new ManualTime();
        // A budget of 2 starts that refills at 60 a minute, one a second. That is why the third
        // start fails and another succeeds after one second.
        var limits = new ClientLimits(10, 5, 60, 2, false, FloodRefusal, time);
        var client = IPAddress.Parse("10.0.0.1");

        limits.TryOpen(client);
        bool[] starts = { limits.TryJoin(client), limits.TryJoin(client) };
        limits.Close(client);
        limits.TryOpen(client);
        bool afterReconnecting = limits.TryJoin(client);
        time.Advance(TimeSpan.FromSeconds(1));
        bool aSecondLater = limits.TryJoin(client);

        Assert.Equal(new[] { true, true }, starts);
        Assert.False(afterReconnecting, "reconnecting does not refill the budget");
        Assert.True(aSecondLater);
        Assert.True(limits.TryJoin(IPAddress.Loopback), "a local client is not held to the start budget");
    }

    [Fact]
    public void AddressCutOffForFlooding_IsRefusedForAWhile_ThoughItsConnectionsClosed_AndOthersAreNot()
    {
        var time = new ManualTime();
        // Limits of 10 in all and 5 per address stay out of reach here, so a refusal can come only
        // from the flooding.
        var limits = new ClientLimits(10, 5, 60, 10, false, FloodRefusal, time);
        var flooder = IPAddress.Parse("10.0.0.1");
        limits.TryOpen(flooder);

        limits.Flooded(flooder);
        limits.Close(flooder);
        var atOnce = limits.TryOpen(flooder);
        var inAnotherNotation = limits.TryOpen(IPAddress.Parse("::ffff:10.0.0.1"));
        var neighbour = limits.TryOpen(IPAddress.Parse("10.0.0.2"));
        // At 29 seconds the address is still refused, at exactly 30 it is admitted. The attempts
        // made in between do not prolong the refusal.
        time.Advance(FloodRefusal - TimeSpan.FromSeconds(1));
        var justBefore = limits.TryOpen(flooder);
        time.Advance(TimeSpan.FromSeconds(1));
        var after = limits.TryOpen(flooder);
        limits.Flooded(IPAddress.Loopback);
        var local = limits.TryOpen(IPAddress.Loopback);

        Assert.Equal(new[] { Admission.AddressFlooded, Admission.AddressFlooded, Admission.Admitted, Admission.AddressFlooded, Admission.Admitted },
            new[] { atOnce, inAnotherNotation, neighbour, justBefore, after });
        Assert.Equal(Admission.Admitted, local);
    }
}
