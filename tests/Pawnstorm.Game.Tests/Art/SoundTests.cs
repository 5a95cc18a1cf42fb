/*
 * Checks the game's four sound clips as sample data, without playing them. Each theory runs once
 * per clip name, fetches the clip from the shared art set through `Clip`, and measures its format,
 * loudness or edges. The last test covers the lookup by name itself. The samples are only read, so
 * the tests can share one set.
 */
using Pawnstorm.Engine.Audio;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Tests.Art;

public class SoundTests
{
    private static AudioClip Clip(string name) => ArtSet.Shared.FindClip(name)!;

    [Theory]
    [InlineData("button", 0.02, 0.1)]
    [InlineData("piece", 0.05, 0.3)]
    [InlineData("finish", 0.8, 2.5)]
    [InlineData("tick", 0.05, 0.25)]
    public void Clip_IsMono16BitAt44kWithASensibleLength(string name, double shortest, double longest)
    {
        var clip = Clip(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.DurationSeconds, shortest, longest);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("piece")]
    [InlineData("finish")]
    [InlineData("tick")]
    public void Clip_IsAudibleAndNeverClips(string name)
    {
        var s = Clip(name).Samples;
        // Root mean square as a share of full scale, so the 0.03 limit below means three percent
        // of 32767.
        double rms = Math.Sqrt(s.Average(v => (double)v * v)) / short.MaxValue;
        double mean = s.Average(v => (double)v) / short.MaxValue;
        // The cast to `int` matters: `Math.Abs` on a `short` throws for -32768, which has no
        // positive counterpart in 16 bits.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.True(rms > 0.03, $"{name} is nearly silent (rms {rms:F3})");
        Assert.True(peak < short.MaxValue * 0.95, $"{name} reaches full scale ({peak})");
        Assert.True(Math.Abs(mean) < 0.01, $"{name} carries a DC offset ({mean:F4})");
    }

    [Theory]
    [InlineData("button")]
    [InlineData("piece")]
    [InlineData("finish")]
    [InlineData("tick")]
    public void Clip_StartsAndEndsAtSilence_SoItDoesNotClick(string name)
    {
        var s = Clip(name).Samples;
        // The start limit below grows by four percent of full scale per sample, about 1310 at
        // sample 1 and 2621 at sample 2.
        Assert.Equal(0, s[0]);
        Assert.Equal(0, s[^1]);
        // The sound swells in over its first samples instead of starting with a step, and dies away at its end.
        for (int i = 1; i < 20; i++)
            Assert.True(Math.Abs((int)s[i]) <= short.MaxValue * 0.04 * i, $"{name} starts with a step at sample {i}");
        // `s[^i]` counts back from the end, so this covers the last 43 samples, about a
        // millisecond at 44100 Hz, each below about 655.
        for (int i = 1; i < 44; i++)
            Assert.True(Math.Abs((int)s[^i]) < short.MaxValue * 0.02, $"{name} is still loud {i} samples before its end");
    }

    [Fact]
    public void FindClip_KnowsTheGamesSoundsOnly()
    {
        var art = ArtSet.Shared;
        Assert.Same(art.ButtonClip, art.FindClip("button"));
        Assert.Same(art.PieceClip, art.FindClip("piece"));
        Assert.Same(art.FinishClip, art.FindClip("finish"));
        Assert.Same(art.TickClip, art.FindClip("tick"));
        // Names match by exact case, and an unknown or empty name gives null instead of throwing.
        Assert.Null(art.FindClip("Button"));
        Assert.Null(art.FindClip(""));
    }
}
