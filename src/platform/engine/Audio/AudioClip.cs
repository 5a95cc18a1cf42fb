namespace Pawnstorm.Engine.Audio;

/// <summary>A sound in memory: 16-bit signed PCM samples, interleaved by channel.</summary>
public sealed class AudioClip
{
    private static int nextId;

    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive rate and channel count.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per clip in the process, so a host can cache what it uploaded.</summary>
    public int Id { get; }
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float DurationSeconds => Samples.Length / (float)(SampleRate * Channels);

    public override string ToString() => Name;
}
