using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Network;

/// <summary>
/// The process-wide owner of the kind of game being played and the answer to which colour this device plays.
/// This version holds the kind of game and the local colour only; it starts no session and keeps no player list.
/// </summary>
public sealed class NetworkController : Behaviour
{
    /// <summary>The kind of game.</summary>
    public enum GameType { NONE = 0, OFFLINE = 1, ONLINE = 2 }

    /// <summary>The kind of the current or last game; NONE until a game is chosen.</summary>
    public GameType gameType;

    /// <summary>The colour this device plays in an online game; the local player record will supply it.</summary>
    public Piece.PieceColor onlinePieceColor = Piece.PieceColor.WHITE;

    /// <summary>The controller of this device.</summary>
    public static NetworkController Instance => App.Current.Instances.Get<NetworkController>()
        ?? throw new InvalidOperationException("No network session controller exists.");

    /// <summary>Whether this device has a live controller.</summary>
    public static bool Exists => App.Current.Instances.Get<NetworkController>() is not null;

    protected override void Awake() => App.Instances.TryRegister(this);

    public void SetGameType(GameType type) => gameType = type;

    /// <summary>The participants of the session and their records.</summary>
    public OrderedDictionary<int, Player> playerList = new();

    /// <summary>A start did not succeed; the text says why.</summary>
    public event Action<string>? StartFailed;

    public Task PlayOffline() => Unsupported();
    public Task PlayOnline() => Unsupported();
    public Task PlayFriends(string? roomName) => Unsupported();
    public Task LoadGameScene() => Unsupported();
    public void LeaveRoom() => StartFailed?.Invoke("no session");
    public int GetPlayerCountInRoom() => playerList.Count;

    private static Task Unsupported() => Task.FromException(new NotSupportedException("Sessions are not built yet."));

    /// <summary>The colour this device plays: WHITE unless the game is online.</summary>
    public Piece.PieceColor GetMyPieceColor()
        => gameType == GameType.ONLINE ? onlinePieceColor : Piece.PieceColor.WHITE;
}
