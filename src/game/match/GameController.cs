using Pawnstorm.Engine;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Match;

/// <summary>
/// The controller of the "Game" scene, one per match: the players' panels, the replicated turn state (side to move
/// and time left), the hand-over of the turn by state authority with its mate and check tests, the board input and
/// the match's remote calls, the promotion picker, the move timer, the messages, the end of the game with its
/// result screen and reward, and the pause screen.
/// </summary>
public sealed partial class GameController : SharedComponent, IMatchListener
{
    public static readonly NetworkProperty<Piece.PieceColor> CurrentPlayerColorProperty = NetworkProperty.Enum<Piece.PieceColor>("currentPlayerColor", 0);
    public static readonly NetworkProperty<float> MoveTimeProperty = NetworkProperty.Single("moveTime", 1);
    private static readonly NetworkProperty[] properties = { CurrentPlayerColorProperty, MoveTimeProperty };

    /// <summary>The value of <see cref="currentPlayerColor"/> while the object is not attached.</summary>
    public Piece.PieceColor _currentPlayerColor;

    /// <summary>The value of <see cref="moveTime"/> while the object is not attached.</summary>
    public float _moveTime;

    /// <summary>The selected piece; after a move, the piece that moved, until the hand-over.</summary>
    public Piece? currentPiece;

    /// <summary>Template of the target markers.</summary>
    public Template indicatorTemplate = null!;

    /// <summary>The configuration, loaded when the controller is enabled.</summary>
    public Tessaro tessaro = null!;

    /// <summary>NONE while the game is undecided; the winning colour once decided.</summary>
    public Piece.PieceColor winnerColor;

    /// <summary>The in-game interface, hidden when the result screen opens.</summary>
    public Entity? gameScreen;

    /// <summary>The board's engine object.</summary>
    public Entity? board;

    /// <summary>The layers the board's ray cast may hit: the cells' layer only.</summary>
    public int layerMask;

    /// <summary>Where the screens go for the canvas's shape; given by the scene that builds them.</summary>
    public IMatchLayout? screenLayout;

    /// <summary>The coin balance on the game screen.</summary>
    public Label? coinText;

    /// <summary>Reports changes of the networked state between rendered frames; made at attachment.</summary>
    public ChangeDetector? changeDetector;

    /// <summary>The last hit of the board's ray cast.</summary>
    public BoxCollider? hit2D;

    /// <summary>True once the object has been attached to the session (its change detector is made then).</summary>
    public bool isSpawned => changeDetector is not null;

    /// <summary>True while the board accepts input: a turn is on (its move may already be under way).</summary>
    public bool isGameReady => MatchLifecycle.IsTurnOn(State);

    private CheckedState<MatchState>? lifecycle;

    internal CheckedState<MatchState> Lifecycle => lifecycle ??= MatchLifecycle.Start(App);

    /// <summary>Where the match is in its life on this device.</summary>
    public MatchState State => Lifecycle.Current;

    // Nothing has ended the game yet: no winner, and the session not lost.
    private bool Undecided => winnerColor == Piece.PieceColor.NONE && MatchLifecycle.IsUnderway(State);

    // The board stops for the hand-over; both devices run it, and a device may run it while already waiting.
    private void StopForHandOver()
    {
        if (!Lifecycle.Is(MatchState.HandingOver)) Lifecycle.MoveTo(MatchState.HandingOver);
    }

    // The board takes input again: the match has attached, or the turn has changed.
    private void ResumePlay()
    {
        if (!Lifecycle.Is(MatchState.Playing)) Lifecycle.MoveTo(MatchState.Playing);
    }

    public Entity? messageScreen;
    public Label? messageText;

    public Sprite? playerBoxActive;
    public Sprite? playerBoxPassive;
    public Image? blackPlayerBoxImg;
    public Image? blackPlayerTimeImg;
    public Label? blackPlayerNicknameText;
    public Image? blackPlayerAvatarImg;
    public Image? whitePlayerBoxImg;
    public Image? whitePlayerTimeImg;
    public Label? whitePlayerNicknameText;
    public Image? whitePlayerAvatarImg;

    /// <summary>The seconds left to the side to move, beside its time image; empty while that side waits.</summary>
    public Label? whitePlayerSecondsText;
    public Label? blackPlayerSecondsText;

    public Entity? selectPieceScreen;
    public Entity? selectPiecePanel;
    public Entity? selectPieceWhiteParent;
    public Entity? selectPieceBlackParent;

    public Entity? finishScreen;
    public Entity? finishLogo;

    /// <summary>The result screen's title: how the game ended for this device's player.</summary>
    public Label? finishLogoText;

    /// <summary>The result screen's picture: <see cref="finishWinSprite"/> on the winner's device, <see cref="finishLossSprite"/> on the other.</summary>
    public Image? finishLogoImg;
    public Sprite? finishWinSprite;
    public Sprite? finishLossSprite;

    /// <summary>The line under the title: the message that ended the game.</summary>
    public Label? finishReasonText;
    public Entity? finishReward;
    public Label? finishRewardText;
    public UiRect? finishPlayer;
    public Image? finishPlayerAvatarImg;
    public Label? finishPlayerNameText;
    public Label? finishPlayerMoneyText;
    public UiRect? finishOpponent;
    public Image? finishOpponentAvatarImg;
    public Label? finishOpponentNameText;
    public Label? finishOpponentMoneyText;
    public UiRect? finishMenu;

    public Entity? pauseScreen;
    public Entity? pausePanel;

    /// <summary>The pause screen's note: whether the clock waits while it is shown.</summary>
    public Label? pauseNoteText;

    /// <summary>The side to move; NONE until the object is attached.</summary>
    public Piece.PieceColor currentPlayerColor { get => Read(CurrentPlayerColorProperty); set => Write(CurrentPlayerColorProperty, value); }

    /// <summary>The fraction of the move time still left to the side to move: 1 at the start of a turn, falling to 0.</summary>
    public float moveTime
    {
        // While a count runs, this device's own count; the word carries the mover's at the start and stop of its count.
        get => clock != TurnClock.Stopped ? countdown : Read(MoveTimeProperty);
        set => Write(MoveTimeProperty, value);
    }

    /// <summary>The match controller of the loaded "Game" scene.</summary>
    public static GameController Instance => App.Current.Instances.Get<GameController>()
        ?? throw new InvalidOperationException("No match controller is loaded.");

    protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

    private static NetworkController Network => NetworkController.Instance;

    private static bool IsOnline => Network.gameType == NetworkController.GameType.ONLINE;

    // The side to move as this device last knew it: the networked word while attached, its kept copy otherwise.
    private Piece.PieceColor SideToMove => IsAttached ? currentPlayerColor : _currentPlayerColor;

    /// <summary>The last text shown in the message band.</summary>
    public string? lastMessage { get; private set; }

    /// <summary>Whether the last message announced the end of the game.</summary>
    public bool lastMessageEndsGame { get; private set; }

    protected override void OnCreated()
    {
        App.Instances.TryRegister(this);
        App.Ui.ArrowKeysGoToWorld = ClaimArrowKeys;
    }

    protected override void OnDestroyed()
    {
        if (App.Ui.ArrowKeysGoToWorld == ClaimArrowKeys) App.Ui.ArrowKeysGoToWorld = null;
    }

    public override void WriteState()
    {
        currentPlayerColor = _currentPlayerColor;
        moveTime = _moveTime;
    }

    public override void ReadState()
    {
        _currentPlayerColor = currentPlayerColor;
        _moveTime = moveTime;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        tessaro = Tessaro.Load(App);
        if (coinText is not null) coinText.Text = CoinText.Format(Coins.Balance(App.Preferences));
        var network = Network;
        network.Listen(this);
        // The opponent has gone already; a list that cannot name both players (the session ended on the way here)
        // ends the game the same way instead of failing.
        if (network.gameType == NetworkController.GameType.ONLINE
            && (network.GetPlayerCountInRoom() == 1 || !HasBothPlayers(network)))
        {
            EndGame();
            return;
        }
        if (network.gameType == NetworkController.GameType.ONLINE)
        {
            var white = network.playerList.GetAt(0).Value;
            var black = network.playerList.GetAt(1).Value;
            SetPanel(whitePlayerNicknameText, whitePlayerAvatarImg, white.username, white.avatarID);
            SetPanel(blackPlayerNicknameText, blackPlayerAvatarImg, black.username, black.avatarID);
        }
        else if (network.gameType == NetworkController.GameType.OFFLINE)
        {
            SetPanel(whitePlayerNicknameText, whitePlayerAvatarImg,
                StoredPreferences.Username(App.Preferences), StoredPreferences.Avatar(App.Preferences));
            SetPanel(blackPlayerNicknameText, blackPlayerAvatarImg, BotLevels.Stored(App.Preferences).OpponentName(), 0);
        }
        else return;
        if (whitePlayerBoxImg is not null) whitePlayerBoxImg.Sprite = playerBoxActive;
        if (blackPlayerBoxImg is not null) blackPlayerBoxImg.Sprite = playerBoxPassive;
    }

    private static bool HasBothPlayers(NetworkController network)
        => network.GetPlayerCountInRoom() >= 2 && network.playerList.GetAt(0).Value.IsAttached && network.playerList.GetAt(1).Value.IsAttached;

    private void SetPanel(Label? nickname, Image? avatar, string name, int avatarId)
    {
        if (nickname is not null) nickname.Text = name;
        if (avatar is not null) avatar.Sprite = tessaro.gameSettings.AvatarPicture(avatarId);
    }


    protected override void OnFirstFrame()
    {
        // A "Game" scene loaded without a session (started straight into it) joins one: the computer game.
        if (!IsAttached && Network.gameType != NetworkController.GameType.ONLINE) _ = Network.StartOfflineHere();
    }

    public override void OnAttached()
    {
        if (Network.GetMyPieceColor() == Piece.PieceColor.BLACK) RepositionPlayerInfo();
        changeDetector = GetChangeDetector();
        currentPlayerColor = Piece.PieceColor.WHITE;
        if (winnerColor == Piece.PieceColor.NONE && MatchLifecycle.IsUnderway(State)) ResumePlay();
    }

    // Exchanges the places of the two panels on the Black player's device; the Black time holder is mirrored.
    private void RepositionPlayerInfo()
    {
        if (blackPlayerBoxImg is null || whitePlayerBoxImg is null || blackPlayerTimeImg is null || whitePlayerTimeImg is null) return;
        var b = blackPlayerBoxImg.UiRect;
        var w = whitePlayerBoxImg.UiRect;
        var blackHolder = (UiRect)blackPlayerTimeImg.Transform.Parent!;
        var whiteHolder = (UiRect)whitePlayerTimeImg.Transform.Parent!;
        var (bPos, bPivot, bMax, bMin) = (b.AnchoredPosition, b.Pivot, b.AnchorMax, b.AnchorMin);
        var p = blackHolder.AnchoredPosition;
        b.AnchoredPosition = w.AnchoredPosition;
        b.Pivot = w.Pivot;
        b.AnchorMax = w.AnchorMax;
        b.AnchorMin = w.AnchorMin;
        w.AnchoredPosition = bPos;
        w.Pivot = bPivot;
        w.AnchorMax = bMax;
        w.AnchorMin = bMin;
        whiteHolder.AnchoredPosition = p;
        blackHolder.AnchoredPosition = new System.Numerics.Vector2(-p.X, p.Y);
        // Each panel's avatar, name and seconds follow the side its clock has moved to.
        screenLayout?.LayOutPanel(whiteHolder, whitePlayerAvatarImg?.UiRect, whitePlayerNicknameText?.UiRect, whitePlayerSecondsText?.UiRect);
        screenLayout?.LayOutPanel(blackHolder, blackPlayerAvatarImg?.UiRect, blackPlayerNicknameText?.UiRect, blackPlayerSecondsText?.UiRect);
    }

    protected override void OnAfterAnimations() => HandleChanges();

    private void HandleChanges()
    {
        if (!IsAttached || changeDetector is null) return;
        foreach (var name in changeDetector.DetectChanges())
        {
            if (name == CurrentPlayerColorProperty.Name) CheckCurrentPlayer();
            else if (name == MoveTimeProperty.Name) TimeWordArrived();
        }
    }

    private void CheckCurrentPlayer()
    {
        bool white = currentPlayerColor == Piece.PieceColor.WHITE;
        if (whitePlayerBoxImg is not null) whitePlayerBoxImg.Sprite = white ? playerBoxActive : playerBoxPassive;
        if (blackPlayerBoxImg is not null) blackPlayerBoxImg.Sprite = white ? playerBoxPassive : playerBoxActive;
        ClearTimeLeft(white ? Piece.PieceColor.BLACK : Piece.PieceColor.WHITE);
        if (currentPlayerColor != Network.GetMyPieceColor()) FollowOpponentsClock(turnBegins: true);
        // The turn change here has started the clock already; the first turn's starts as the match attaches.
        else if (winnerColor == Piece.PieceColor.NONE && !IsClockRunning) TimerStart();
    }

    /// <summary>Ends the mover's turn: online by the hand-over call, offline by the turn change at once.</summary>
    public void TransferStateAuthority()
    {
        if (!Undecided) return;
        if (IsOnline)
        {
            if (IsAttached) TransferStateAuthorityRPC();
            return;
        }
        DropSelection();
        StopForHandOver();
        // The last time left belongs to the side that was moving: show it before the turn flips in this frame.
        HandleChanges();
        ChangeTurn();
    }

    /// <summary>The match's four remote calls, with the indexes and senders both devices agree on.</summary>
    protected override void DeclareRemoteCalls(RemoteCalls calls)
    {
        calls.Add(1, RpcSources.StateAuthority, TransferStateAuthorityRPC);
        calls.Add<int, int>(2, RpcSources.All, PieceSelectRPC);
        calls.Add<int, int, int, int>(3, RpcSources.All, PieceMoveRPC);
        calls.Add<int, int, int>(4, RpcSources.All, PieceChangeTypeRPC);
    }

    /// <summary>The hand-over: every device drops the selection; the device without the authority asks for it.</summary>
    public void TransferStateAuthorityRPC()
    {
        if (!SendRpc(1)) return;
        // The mover publishes its time left before its calls: a hand-over at zero is a timeout on both devices.
        if (LastRpc.IsRemote && Read(MoveTimeProperty) <= 0f) turnTimedOut = true;
        DropSelection();
        // A hand-over that reaches a game already ended here leaves it ended: its board takes no input either way.
        if (MatchLifecycle.IsUnderway(State)) StopForHandOver();
        if (!HasStateAuthority) SharedObject!.RequestStateAuthority();
    }

    // A selection that the hand-over drops takes its markers with it.
    private void DropSelection()
    {
        currentPiece?.ClearPath();
        currentPiece = null;
    }

    public override void OnStateAuthorityChanged()
    {
        // A move replayed here may still be on its way when the mover's hand-over arrives: the turn changes when it lands.
        if (lastMovedPiece is { IsAlive: true } moving && App.Tweens.IsAnimating(moving.Entity))
        {
            turnChangeWaits = true;
            return;
        }
        ChangeTurn();
    }

    /// <summary>
    /// A move has landed: the turn passes. Online only the mover's device hands it over, and a replayed move that
    /// lands after its turn has passed hands nothing; a turn change that waited for it runs now.
    /// </summary>
    public void HandOverAfterMove(Piece piece)
    {
        if (turnChangeWaits)
        {
            turnChangeWaits = false;
            ChangeTurn();
            return;
        }
        // The device that replayed the move holds no authority to hand over; only the mover's device sends it.
        if (IsOnline && (piece.pieceColor != SideToMove || !HasStateAuthority)) return;
        TransferStateAuthority();
    }

    private bool turnChangeWaits;

    // Flips the side to move, tests both sides for mate and check, and lets the bot answer as Black offline.
    private void ChangeTurn()
    {
        // A decided game stays decided, and a lost one lost: a late hand-over or an authority change after a leave changes nothing.
        if (!Undecided) return;
        Aids.MoveList.Find()?.TurnEnded();
        var side = SideToMove == Piece.PieceColor.WHITE ? Piece.PieceColor.BLACK : Piece.PieceColor.WHITE;
        if (IsAttached) currentPlayerColor = side;
        else _currentPlayerColor = side;
        var chess = Board.Instance;
        bool whiteMated = chess.IsCheckMate(Piece.PieceColor.WHITE);
        bool blackMated = chess.IsCheckMate(Piece.PieceColor.BLACK);
        bool whiteInCheck = chess.IsCheck(Piece.PieceColor.WHITE);
        bool blackInCheck = chess.IsCheck(Piece.PieceColor.BLACK);
        bool timedOut = turnTimedOut;
        turnTimedOut = false;
        if (whiteMated)
        {
            Lifecycle.MoveTo(MatchState.Decided);
            winnerColor = Piece.PieceColor.BLACK;
            MessageShow(BlackWinsMessage, true);
            return;
        }
        if (blackMated)
        {
            Lifecycle.MoveTo(MatchState.Decided);
            winnerColor = Piece.PieceColor.WHITE;
            MessageShow(WhiteWinsMessage, true);
            return;
        }
        string? message = whiteInCheck ? WhiteInCheckMessage : blackInCheck ? BlackInCheckMessage : null;
        // After a timeout the band says so, unless the side now to move must first answer a check.
        if (timedOut)
        {
            bool moverInCheck = side == Piece.PieceColor.WHITE ? whiteInCheck : blackInCheck;
            message = !moverInCheck ? TimesUpMessage : side == Piece.PieceColor.WHITE ? WhiteInCheckMessage : BlackInCheckMessage;
        }
        if (message is not null) MessageShow(message, false);
        ResumePlay();
        // The new mover's clock starts with its turn, so the turn change and the clock's start go out in one write.
        if (IsAttached && side == Network.GetMyPieceColor()) TimerStart();
        if (Network.gameType == NetworkController.GameType.OFFLINE && side == Piece.PieceColor.BLACK)
            BotController.Instance.TryMakeMove();
    }
}
