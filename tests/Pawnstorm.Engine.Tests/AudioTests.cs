/*
 * Checks how a source plays, restarts and ends a clip on the app's stepped clock, and what the
 * recording audio device notes.
 */
using Pawnstorm.Engine.Audio;
using Pawnstorm.Testing;

namespace Pawnstorm.Engine.Tests;

public class AudioTests
{
    [Fact]
    public void Play_WhilePlaying_StartsTheClipAgain_AndTheRecorderKeepsEveryStart()
    {
        var d = new AppDriver();
        var clip = new AudioClip("piece", new short[4410], 44100); // 0.1 s
        var source = d.Get(() =>
        {
            var s = new Entity("Sound").AddComponent<AudioSource>();
            s.Clip = clip;
            return s;
        });

        d.Do(source.Play);
        d.Step(3);
        d.Do(source.Play);
        Assert.True(source.IsPlaying);
        d.Step(5);
        // Eight frames after the first start the 0.1 s clip (six frames) would be over; it still
        // plays because the second start was only five frames ago.
        Assert.True(source.IsPlaying);
        d.StepSeconds(0.1);
        Assert.False(source.IsPlaying);

        Assert.Equal(2, d.Audio.CountOf("piece"));
        Assert.Equal(3 * AppDriver.FrameStep, d.Audio.Played[1].Time - d.Audio.Played[0].Time, 5);
    }

    [Fact]
    public void Play_WithoutAClip_PlaysNothing()
    {
        var d = new AppDriver();
        d.Do(() => new Entity("Sound").AddComponent<AudioSource>().Play());
        Assert.Empty(d.Audio.Played);
    }
}
