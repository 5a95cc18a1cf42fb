using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Services;

/// <summary>
/// Plays the game's sound effects, each on its own source, when the stored "sound" switch is on (0 or absent).
/// The clips come from the art set.
/// </summary>
public sealed class AudioController : Behaviour
{
    public AudioSource? buttonAudioSource;
    public AudioSource? pieceAudioSource;
    public AudioSource? finishAudioSource;

    /// <summary>The sound controller of this device.</summary>
    public static AudioController Instance => App.Current.Instances.Get<AudioController>()
        ?? throw new InvalidOperationException("No sound controller exists.");

    protected override void Awake() => App.Instances.TryRegister(this);

    protected override void Start()
    {
        var art = ArtSet.Shared;
        if (buttonAudioSource is not null) buttonAudioSource.clip = art.ButtonClip;
        if (pieceAudioSource is not null) pieceAudioSource.clip = art.PieceClip;
        if (finishAudioSource is not null) finishAudioSource.clip = art.FinishClip;
    }

    public void PlayButtonSound() => Play(buttonAudioSource);

    public void PlayPieceSound() => Play(pieceAudioSource);

    public void PlayFinishSound() => Play(finishAudioSource);

    private void Play(AudioSource? source)
    {
        if (!IsSoundEnabled() || source?.clip is null) return;
        source.Play();
    }

    private bool IsSoundEnabled() => App.Preferences.GetInt("sound") == 0;
}
