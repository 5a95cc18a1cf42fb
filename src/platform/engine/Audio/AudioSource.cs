namespace Pawnstorm.Engine.Audio;

/// <summary>Plays one clip at a time; playing while it plays starts the clip again from the beginning.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public float volume { get; set; } = 1f;

    public bool isPlaying => App.Audio.IsPlaying(this);

    /// <summary>Starts the clip from its beginning; does nothing without a clip.</summary>
    public void Play()
    {
        if (clip is null) return;
        App.Audio.Play(this, clip);
    }

    public void Stop() => App.Audio.Stop(this);
}
