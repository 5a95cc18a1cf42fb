using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;

namespace Pawnstorm.Game.Services;

/// <summary>
/// Plays the game's sound effects, each on its own source, when the stored "sound" switch is on (0 or absent).
/// The clips come from the configuration asset.
/// </summary>
public sealed class AudioController : Behaviour
{
    public Tessaro? tessaro;
    public AudioSource? buttonAudioSource;
    public AudioSource? pieceAudioSource;
    public AudioSource? finishAudioSource;
    public AudioSource? tickAudioSource;

    /// <summary>The sound controller of this device.</summary>
    public static AudioController Instance => App.Current.Instances.Get<AudioController>()
        ?? throw new InvalidOperationException("No sound controller exists.");

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnFirstFrame()
    {
        tessaro = Tessaro.Load(App);
        var settings = tessaro.gameSettings;
        if (buttonAudioSource is not null) buttonAudioSource.Clip = settings.buttonClip;
        if (pieceAudioSource is not null) pieceAudioSource.Clip = settings.pieceClip;
        if (finishAudioSource is not null) finishAudioSource.Clip = settings.finishClip;
        if (tickAudioSource is not null) tickAudioSource.Clip = settings.tickClip;
    }

    public void PlayButtonSound() => Play(buttonAudioSource);

    public void PlayPieceSound() => Play(pieceAudioSource);

    public void PlayFinishSound() => Play(finishAudioSource);

    /// <summary>The pip of one of the mover's last seconds.</summary>
    public void PlayTickSound() => Play(tickAudioSource);

    private void Play(AudioSource? source)
    {
        if (!IsSoundEnabled() || source?.Clip is null) return;
        source.Play();
    }

    private bool IsSoundEnabled() => StoredPreferences.IsSoundOn(App.Preferences);
}
