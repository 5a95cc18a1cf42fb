using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The object that lives for the whole process, named "DontDestroy": the network session controller, the sound
/// controller with its three sources, and the advertising controller. The menu makes it from
/// <see cref="Template"/> on its first entry; the "Game" scene makes it when it is loaded without one (started
/// straight into a game against the computer).
/// </summary>
public static class PersistentObject
{
    public const string Name = "DontDestroy";

    /// <summary>The persistent object with its controllers; the session controller is given its runner and player templates.</summary>
    public static Template Template { get; } = new(Name, parent =>
    {
        var root = new GameObject(Name, parent);
        var network = root.AddComponent<NetworkController>();
        network.runnerTemplate = Templates.Runner;
        network.playerTemplate = Templates.Player;
        var audio = root.AddComponent<AudioController>();
        audio.buttonAudioSource = Source(root, "ButtonAudio");
        audio.pieceAudioSource = Source(root, "PieceAudio");
        audio.finishAudioSource = Source(root, "FinishAudio");
        root.AddComponent<AdsManager>();
        return root;
    });

    /// <summary>Makes the persistent object, kept across scene changes, unless a network session controller exists already.</summary>
    public static GameObject? Ensure()
    {
        if (NetworkController.Exists) return null;
        var root = Template.Instantiate();
        GameObject.DontDestroyOnLoad(root);
        return root;
    }

    private static AudioSource Source(GameObject root, string name)
        => new GameObject(name, root.transform).AddComponent<AudioSource>();
}
