using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Raylib_cs;

namespace Pawnstorm.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through raylib's audio device. Each clip is loaded once; each source plays through its
/// own alias of the clip, so sources overlap while one source restarts its clip when played again. Where no audio
/// device opens the game stays silent, after one log line, and nothing fails.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Log log;
    private readonly Dictionary<int, Sound> clips = new();
    private readonly Dictionary<AudioSource, (int ClipId, Sound Alias)> voices = new();
    private readonly List<AudioSource> gone = new();
    private volatile bool opened;
    private Task? opening;

    public RaylibAudio(Log log) => this.log = log;

    /// <summary>
    /// Opens the audio device in the background: a sound server can take seconds to answer, and the window keeps
    /// drawing meanwhile. Until it is open, and when it fails, nothing plays. No other audio call is made before.
    /// </summary>
    public void Open()
    {
        opening ??= Task.Run(() =>
        {
            AlsaMessages.Silence();
            Raylib.InitAudioDevice();
            opened = Raylib.IsAudioDeviceReady();
            if (!opened) log.Warning("No audio device could be opened; the game plays without sound");
        });
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!opened || clip.Samples.Length == 0) return;
        ForgetDestroyedSources();
        if (voices.TryGetValue(source, out var voice) && voice.ClipId != clip.Id)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
            voices.Remove(source);
        }
        if (!voices.TryGetValue(source, out voice))
        {
            voice = (clip.Id, Raylib.LoadSoundAlias(SoundOf(clip)));
            voices[source] = voice;
        }
        Raylib.StopSound(voice.Alias);
        Raylib.SetSoundVolume(voice.Alias, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.PlaySound(voice.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (opened && voices.TryGetValue(source, out var voice)) Raylib.StopSound(voice.Alias);
    }

    public bool IsPlaying(AudioSource source) => opened && voices.TryGetValue(source, out var voice) && Raylib.IsSoundPlaying(voice.Alias);

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Id, out var sound)) return sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // raylib's frame count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        clips[clip.Id] = sound;
        return sound;
    }

    private void ForgetDestroyedSources()
    {
        gone.Clear();
        foreach (var (source, _) in voices)
            if (!source.IsAlive) gone.Add(source);
        foreach (var source in gone)
        {
            var alias = voices[source].Alias;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            voices.Remove(source);
        }
    }

    public void Dispose()
    {
        try { opening?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        if (!opened) return;
        foreach (var (_, voice) in voices) { Raylib.StopSound(voice.Alias); Raylib.UnloadSoundAlias(voice.Alias); }
        voices.Clear();
        foreach (var (_, sound) in clips) Raylib.UnloadSound(sound);
        clips.Clear();
        Raylib.CloseAudioDevice();
        opened = false;
    }
}
