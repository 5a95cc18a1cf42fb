/*
 * Holds one player's shared data as words at fixed offsets, with properties that read and write
 * them. WriteState and ReadState copy the avatar between its word and the plain field _avatarID.
 * OnAttached links the record to its player, and the device with input authority then fills it in.
 */
using Pawnstorm.Session;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>A player record laid out like the game's: a 16-character name, an avatar, a colour and a session number (21 words).</summary>
public sealed class TestRecord : SharedComponent
{
    public static readonly NetworkProperty Username = NetworkProperty.Text("username", 0, 16);
    /// <summary>
    /// The name takes words 0 to 17, so the next offset is 18; overlapping offsets would make
    /// properties overwrite each other.
    /// </summary>
    public static readonly NetworkProperty AvatarId = NetworkProperty.Int32("avatarID", 18);
    public static readonly NetworkProperty Colour = NetworkProperty.Int32("myPicecolor", 19);
    public static readonly NetworkProperty Index = NetworkProperty.Int32("index", 20);
    private static readonly NetworkProperty[] properties = { Username, AvatarId, Colour, Index };

    public int _avatarID = 7;

    protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

    public string username { get => ReadText(Username); set => WriteText(Username, value); }
    public int avatarID { get => ReadInt32(AvatarId); set => WriteInt32(AvatarId, value); }
    public int myPicecolor { get => ReadInt32(Colour); set => WriteInt32(Colour, value); }
    public int index { get => ReadInt32(Index); set => WriteInt32(Index, value); }

    public override void WriteState() => avatarID = _avatarID;

    public override void ReadState() => _avatarID = avatarID;

    public override void OnAttached()
    {
        Runner!.SetPlayerObject(SharedObject!.InputAuthority, SharedObject);
        Pawnstorm.Engine.Entity.KeepAcrossScenes(Entity);
        // The steps above run on every device; the values below are written only by the player's
        // own.
        if (!HasInputAuthority) return;
        username = App.Preferences.GetString("username");
        avatarID = App.Preferences.GetInt("avatar");
        index = Runner.GetSessionNumber(Runner.LocalPlayer);
        // Session number 1 or -1 gives colour 1, any other gives 2.
        myPicecolor = index is 1 or -1 ? 1 : 2;
    }
}
