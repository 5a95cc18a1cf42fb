/*
 * Checks how FrameMeter counts WebSocket frames in raw bytes and when it refuses a stream. Each
 * row of Streams is scanned whole, byte by byte and in threes, because a frame's header may be
 * split between two Scan calls. The clock is a ManualTime that moves only when a test advances it,
 * so spent tokens come back only where a test wants them to.
 */
using Pawnstorm.Server.Limits;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>Every WebSocket frame a device sends, of whatever kind, costs one token; unmasked and oversized frames are refused at once.</summary>
public class FrameMeterTests
{
    private static byte[] Binary(int length) => WireClient.Frame(2, true, new byte[length]);
    private static byte[] Ping => WireClient.Frame(9, true, ReadOnlySpan<byte>.Empty);
    /// <summary>
    /// A continuation with no message begun before it; the meter is expected to charge for it all
    /// the same.
    /// </summary>
    private static byte[] EmptyFragment => WireClient.Frame(0, false, ReadOnlySpan<byte>.Empty);
    private static byte[] Many(byte[] frame, int count) => Enumerable.Repeat(frame, count).SelectMany(f => f).ToArray();

    /// <summary>The bytes sent, the budget (tokens at once), the frames counted and the refusal (null: none).</summary>
    public static TheoryData<string, byte[], int, long, string?> Streams => new()
    {
        { "one binary frame", Binary(20), 5, 1, null },
        { "a frame with a 16-bit length", Binary(3000), 5, 1, null },
        { "frames up to the budget", Many(Binary(4), 5), 5, 5, null },
        { "one binary frame past the budget", Many(Binary(4), 6), 5, 6, CloseReasons.RateLimit },
        { "pings past the budget", Many(Ping, 6), 5, 6, CloseReasons.RateLimit },
        { "empty fragments past the budget", Many(EmptyFragment, 6), 5, 6, CloseReasons.RateLimit },
        { "a 3-byte unmasked frame", new byte[] { 0x82, 0x01, 0x07 }, 5, 1, CloseReasons.UnmaskedFrame },
        { "an unmasked frame after a good one", Binary(4).Concat(new byte[] { 0x82, 0x01 }).ToArray(), 5, 2, CloseReasons.UnmaskedFrame },
        { "a frame announcing one byte too many", new byte[] { 0x82, 0x80 | 126, 0x10, 0x01, 1, 2, 3, 4 }, 5, 1, CloseReasons.FrameTooLarge },
        { "a frame announcing a 64-bit length", new byte[] { 0x82, 0x80 | 127, 0, 0, 0, 1, 0, 0, 0, 0, 1, 2, 3, 4 }, 5, 1, CloseReasons.FrameTooLarge },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void Stream_IsCountedFrameByFrame_WhateverTheChunks(string what, byte[] bytes, int budget, long frames, string? refusal)
    {
        // The last piece may be shorter: Binary(4) is 10 bytes (2 header, 4 mask, 4 payload), cut
        // by threes into 3, 3, 3 and 1.
        foreach (int chunk in new[] { bytes.Length, 1, 3 })
        {
            // A new meter for each chunk size, since count and budget carry over between scans.
            // The refused frame is counted too: six frames on a budget of five give 6.
            var meter = new FrameMeter(new RateLimiter(1, budget, new ManualTime()));
            string? verdict = null;
            for (int i = 0; i < bytes.Length && verdict is null; i += chunk)
                verdict = meter.Scan(bytes.AsSpan(i, Math.Min(chunk, bytes.Length - i)));

            Assert.True(refusal == verdict, $"{what} in chunks of {chunk}: refused with \"{verdict}\"");
            Assert.True(frames == meter.Frames, $"{what} in chunks of {chunk}: counted {meter.Frames} frames");
        }
    }

    [Fact]
    public void Budget_RefillsWithTime_AtItsRate()
    {
        var time = new ManualTime();
        // Ten tokens a second and two at once: two pings empty the budget, 100 ms bring back one
        // token, the third ping takes it and the fourth is refused.
        var meter = new FrameMeter(new RateLimiter(10, 2, time));

        Assert.Null(meter.Scan(Many(Ping, 2)));
        time.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Null(meter.Scan(Ping));
        Assert.Equal(CloseReasons.RateLimit, meter.Scan(Ping));
    }
}
