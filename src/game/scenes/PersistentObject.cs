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

    /// <summary>The persistent object's template.</summary>
    public static Template Template { get; } = new(Name, parent =>
    {
        var root = new GameObject(Name, parent);
        root.AddComponent<NetworkController>();
        var audio = root.AddComponent<AudioController>();
        audio.buttonAudioSource = Source(root, "ButtonAudio");
        audio.pieceAudioSource = Source(root, "PieceAudio");
        audio.finishAudioSource = Source(root, "FinishAudio");
        root.AddComponent<AdsManager>();
        return root;
    });

    /// <summary>Makes the persistent object, for a game against the computer, unless a network session controller exists already.</summary>
    public static void Ensure()
    {
        if (NetworkController.Exists) return;
        var root = Template.Instantiate();
        GameObject.DontDestroyOnLoad(root);
        // Inside a scene's build the controllers wake only when the scene is whole: reach this one through its object.
        root.GetComponent<NetworkController>()!.SetGameType(NetworkController.GameType.OFFLINE);
    }

    private static AudioSource Source(GameObject root, string name)
        => new GameObject(name, root.transform).AddComponent<AudioSource>();
}
