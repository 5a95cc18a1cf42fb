namespace Pawnstorm.Engine.Audio;

/// <summary>Plays one clip at a time; playing while it plays starts the clip again from the beginning.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    public bool IsPlaying => App.Audio.IsPlaying(this);

    /// <summary>Starts the clip from its beginning; does nothing without a clip.</summary>
    public void Play()
    {
        if (Clip is null) return;
        App.Audio.Play(this, Clip);
    }

    public void Stop() => App.Audio.Stop(this);
}
