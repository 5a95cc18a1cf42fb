using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The object that lives for the whole process, named "DontDestroy", with the network session controller and
/// the sound controller. The "Game" scene makes it when it is loaded without one (started straight into a
/// game against the computer).
/// </summary>
public static class PersistentObject
{
    public const string Name = "DontDestroy";

    /// <summary>Makes the persistent object unless a network session controller exists already.</summary>
    public static void Ensure()
    {
        if (NetworkController.Exists) return;
        var root = new Entity(Name);
        var network = root.AddComponent<NetworkController>();
        network.SetGameType(NetworkController.GameType.OFFLINE);
        var audio = root.AddComponent<AudioController>();
        audio.buttonAudioSource = Source(root, "ButtonAudio");
        audio.pieceAudioSource = Source(root, "PieceAudio");
        audio.finishAudioSource = Source(root, "FinishAudio");
        Entity.KeepAcrossScenes(root);
    }

    private static AudioSource Source(Entity root, string name)
        => new Entity(name, root.Transform).AddComponent<AudioSource>();
}
