using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Services;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Network;

/// <summary>
/// The networked record of one participant: name, avatar, colour and session number, published by the
/// participant's own device and held in a copy on every device of the session. Its state is 21 words: the name as
/// a text of 16 code points (words 0 to 17), then <see cref="avatarID"/>, <see cref="myPicecolor"/> and
/// <see cref="index"/>.
/// </summary>
public sealed class Player : SharedComponent
{
    /// <summary>Code points the published name holds at most.</summary>
    public const int UsernameCapacity = 16;

    public static readonly NetworkProperty<string> UsernameProperty = NetworkProperty.Text("username", 0, UsernameCapacity);
    public static readonly NetworkProperty<int> AvatarIdProperty = NetworkProperty.Int32("avatarID", 18);
    public static readonly NetworkProperty<Piece.PieceColor> PieceColorProperty = NetworkProperty.Enum<Piece.PieceColor>("myPicecolor", 19);
    public static readonly NetworkProperty<int> IndexProperty = NetworkProperty.Int32("index", 20);
    private static readonly NetworkProperty[] properties = { UsernameProperty, AvatarIdProperty, PieceColorProperty, IndexProperty };

    /// <summary>Words of networked state one record takes.</summary>
    public const int StateWords = 21;

    // The plain copies: written into the state when the record attaches, and read back when it detaches.
    public string _username = "";
    public int _avatarID;
    public Piece.PieceColor _myPicecolor;
    public int _index = -1;

    /// <summary>The text last written or decoded for <see cref="username"/>.</summary>
    public string cache_username = "";

    protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

    /// <summary>The participant's name, at most 16 code points; writing a longer one stores its first 16.</summary>
    public string username { get => cache_username = Read(UsernameProperty); set => cache_username = Write(UsernameProperty, value); }

    /// <summary>Index into the configuration's avatars; another device may send any number.</summary>
    public int avatarID { get => Read(AvatarIdProperty); set => Write(AvatarIdProperty, value); }

    /// <summary>The colour the participant plays.</summary>
    public Piece.PieceColor myPicecolor { get => Read(PieceColorProperty); set => Write(PieceColorProperty, value); }

    /// <summary>The participant's session number; −1 when the session gives none.</summary>
    public int index { get => Read(IndexProperty); set => Write(IndexProperty, value); }

    public override void WriteState()
    {
        username = _username;
        avatarID = _avatarID;
        myPicecolor = _myPicecolor;
        index = _index;
    }

    public override void ReadState()
    {
        _username = username;
        _avatarID = avatarID;
        _myPicecolor = myPicecolor;
        _index = index;
    }

    /// <summary>
    /// Registers the record as its participant's object on this device and keeps it across scene changes; the
    /// participant's own device then publishes the stored name and avatar, the session number and the colour.
    /// </summary>
    public override void OnAttached()
    {
        var runner = Runner!;
        runner.SetPlayerObject(SharedObject!.InputAuthority, SharedObject);
        Pawnstorm.Engine.Entity.KeepAcrossScenes(Entity);
        if (!HasInputAuthority) return;
        var preferences = App.Preferences;
        username = preferences.GetString(PreferenceKeys.Username);
        avatarID = preferences.GetInt(PreferenceKeys.Avatar);
        index = runner.GetSessionNumber(runner.LocalPlayer);
        myPicecolor = ColorForSessionNumber(index);
    }

    /// <summary>Number 1, or none (−1), plays White; any other number plays Black.</summary>
    public static Piece.PieceColor ColorForSessionNumber(int sessionNumber)
        => sessionNumber is 1 or -1 ? Piece.PieceColor.WHITE : Piece.PieceColor.BLACK;

    /// <summary>The colour as last known: the live value while attached, the copy kept at detachment afterwards.</summary>
    public Piece.PieceColor LastKnownColor => IsAttached ? myPicecolor : _myPicecolor;
}
