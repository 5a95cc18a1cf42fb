using Pawnstorm.Engine;
using Pawnstorm.Engine.Audio;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Scenes;

/// <summary>
/// The object that lives for the whole process, named "DontDestroy": the network session controller, the sound
/// controller with its sources, and the advertising controller. The menu makes it from
/// <see cref="Template"/> on its first entry; the "Game" scene makes it when it is loaded without one (started
/// straight into a game against the computer).
/// </summary>
public static class PersistentObject
{
    public const string Name = "DontDestroy";

    /// <summary>The persistent object with its controllers; the session controller is given its runner and player templates.</summary>
    public static Template Template { get; } = new(Name, parent =>
    {
        var root = new Entity(Name, parent);
        var network = root.AddComponent<NetworkController>();
        network.runnerTemplate = Templates.Runner;
        network.playerTemplate = Templates.Player;
        var audio = root.AddComponent<AudioController>();
        audio.buttonAudioSource = Source(root, "ButtonAudio");
        audio.pieceAudioSource = Source(root, "PieceAudio");
        audio.finishAudioSource = Source(root, "FinishAudio");
        audio.tickAudioSource = Source(root, "TickAudio");
        root.AddComponent<AdsManager>();
        return root;
    });

    /// <summary>Makes the persistent object, kept across scene changes, unless a network session controller exists already.</summary>
    public static Entity? Ensure()
    {
        if (NetworkController.Exists) return null;
        var root = Template.Instantiate();
        Entity.KeepAcrossScenes(root);
        return root;
    }

    private static AudioSource Source(Entity root, string name)
        => new Entity(name, root.Transform).AddComponent<AudioSource>();
}
