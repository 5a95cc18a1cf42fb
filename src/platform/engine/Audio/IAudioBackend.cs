namespace Pawnstorm.Engine.Audio;

/// <summary>What plays sound: the desktop's audio device, or a recorder in tests.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>One start of a clip, as recorded.</summary>
public readonly record struct PlayedSound(string ClipName, double Time, AudioSource Source);

/// <summary>Plays nothing and records every start; a clip counts as playing for its length on the App's clock.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly App app;
    private readonly List<PlayedSound> played = new();
    private readonly Dictionary<AudioSource, double> endTimes = new();

    public RecordingAudio(App app) => this.app = app;

    public IReadOnlyList<PlayedSound> Played => played;

    public void Play(AudioSource source, AudioClip clip)
    {
        played.Add(new PlayedSound(clip.Name, app.Time, source));
        endTimes[source] = app.Time + clip.DurationSeconds;
    }

    public void Stop(AudioSource source) => endTimes.Remove(source);

    public bool IsPlaying(AudioSource source) => endTimes.TryGetValue(source, out var end) && app.Time < end;

    /// <summary>How many times a clip of this name started.</summary>
    public int CountOf(string clipName) => played.Count(p => p.ClipName == clipName);

    public void Clear() => played.Clear();
}
