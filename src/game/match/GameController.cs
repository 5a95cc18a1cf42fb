using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;

namespace Pawnstorm.Game.Match;

/// <summary>
/// The controller of the "Game" scene: whose turn it is, the board input of the offline game, the hand-over of
/// the turn with its mate and check tests, and the promotion picker.
/// </summary>
/// <remarks>
/// This version runs the offline game only. The side to move is a plain field (not yet replicated), no move
/// countdown is started, the player panels, messages, result and pause screens are not built, and the online
/// paths (the remote calls) refuse with <see cref="NotSupportedException"/>.
/// </remarks>
public sealed class GameController : Behaviour
{
    /// <summary>The selected piece; after a move, the piece that moved, until the hand-over.</summary>
    public Piece? currentPiece;

    /// <summary>Template of the target markers.</summary>
    public Template indicatorTemplate = null!;

    /// <summary>NONE while the game is undecided; the winning colour once decided.</summary>
    public Piece.PieceColor winnerColor;

    /// <summary>The layers the board's ray cast may hit: the cells' layer only.</summary>
    public int layerMask;

    /// <summary>The last hit of the board's ray cast.</summary>
    public BoxCollider? hit2D;

    /// <summary>True once the match has started.</summary>
    public bool isSpawned;

    /// <summary>True while the board accepts input.</summary>
    public bool isGameReady;

    /// <summary>The side to move; NONE before the match starts.</summary>
    public Piece.PieceColor currentPlayerColor;

    public Entity? selectPieceScreen;
    public Entity? selectPiecePanel;
    public Entity? selectPieceWhiteParent;
    public Entity? selectPieceBlackParent;

    /// <summary>The last text given to <see cref="MessageShow"/>; the message band itself is not built yet.</summary>
    public string? lastMessage { get; private set; }

    /// <summary>Whether the last message announced the end of the game.</summary>
    public bool lastMessageEndsGame { get; private set; }

    // Set when the board input has issued a move, cleared by the hand-over: no second move may start meanwhile.
    private bool moveIssued;

    /// <summary>The match controller of the loaded "Game" scene.</summary>
    public static GameController Instance => App.Current.Instances.Get<GameController>()
        ?? throw new InvalidOperationException("No match controller is loaded.");

    protected override void OnCreated() => App.Instances.TryRegister(this);

    protected override void OnFirstFrame()
    {
        // The start of the match: White to move.
        isSpawned = true;
        currentPlayerColor = Piece.PieceColor.WHITE;
        isGameReady = true;
    }

    protected override void OnFrame()
    {
        if (isGameReady) DetectClick();
    }

    private void DetectClick()
    {
        var network = NetworkController.Instance;
        if (isSpawned && network.GetMyPieceColor() != currentPlayerColor) return;
        var input = App.Input;
        if (!input.WasPrimaryPressed || App.Ui.IsPointerOverUI()) return;
        if (moveIssued) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var world = camera.ScreenToWorld(input.PointerPosition);
        hit2D = App.Colliders.HitTest(new Vector2(world.X, world.Y), layerMask);
        if (hit2D is null) return;

        var board = Board.Instance;
        var cell = board.GetCellFromName(hit2D.Transform.GetSiblingIndex());
        bool online = network.gameType == NetworkController.GameType.ONLINE;
        if (currentPiece is null)
        {
            if (board.IsCellEmpty(cell) || cell.piece!.pieceColor != network.GetMyPieceColor()) return;
            if (online) throw OnlineUnavailable();
            currentPiece = cell.piece;
            currentPiece.Highlight();
            if (currentPiece.availableRoads.Count == 0) currentPiece = null;
            return;
        }

        if (currentPiece.CanMoveToTargetCell(cell))
        {
            if (online) throw OnlineUnavailable();
            moveIssued = true;
            currentPiece.MoveToTarget(cell);
            currentPiece.ClearPath();
            return;
        }
        currentPiece.ClearPath();
        currentPiece = null;
    }

    /// <summary>Stops the running move countdown, if any; on a timeout the turn passes without a move.</summary>
    /// <remarks>Countdown animations take this controller as their target.</remarks>
    public void TimerStop(bool isTimeout)
    {
        if (App.Tweens.IsAnimating(this)) App.Tweens.Cancel(this);
        if (isTimeout) TransferStateAuthority();
    }

    /// <summary>Ends the mover's turn and gives the move to the opponent.</summary>
    public void TransferStateAuthority()
    {
        if (NetworkController.Instance.gameType == NetworkController.GameType.ONLINE) throw OnlineUnavailable();
        // A selection still open (the turn passed without a move) takes its markers with it.
        currentPiece?.ClearPath();
        currentPiece = null;
        isGameReady = false;
        moveIssued = false;
        ChangeTurn();
    }

    // Flips the side to move, tests both sides for mate and check, and lets the bot answer as Black offline.
    private void ChangeTurn()
    {
        currentPlayerColor = currentPlayerColor == Piece.PieceColor.WHITE ? Piece.PieceColor.BLACK : Piece.PieceColor.WHITE;
        var board = Board.Instance;
        bool whiteMated = board.IsCheckMate(Piece.PieceColor.WHITE);
        bool blackMated = board.IsCheckMate(Piece.PieceColor.BLACK);
        bool whiteInCheck = board.IsCheck(Piece.PieceColor.WHITE);
        bool blackInCheck = board.IsCheck(Piece.PieceColor.BLACK);
        if (whiteMated)
        {
            winnerColor = Piece.PieceColor.BLACK;
            MessageShow("Black Win!", true);
            return;
        }
        if (blackMated)
        {
            winnerColor = Piece.PieceColor.WHITE;
            MessageShow("White Win!", true);
            return;
        }
        if (whiteInCheck || blackInCheck)
            MessageShow(whiteInCheck ? "White King is under threat!" : "Black King is under threat!", false);
        isGameReady = true;
        if (NetworkController.Instance.gameType == NetworkController.GameType.OFFLINE
            && currentPlayerColor == Piece.PieceColor.BLACK)
            BotController.Instance.TryMakeMove();
    }

    // The message band and the result screen that follow a game end are not built yet; the text is kept.
    private void MessageShow(string msg, bool isGameEnd)
    {
        lastMessage = msg;
        lastMessageEndsGame = isGameEnd;
    }

    /// <summary>Opens the promotion picker for the colour, on the device whose side is moving.</summary>
    public void SelectPieceShow(Piece.PieceColor pieceColor)
    {
        if (currentPlayerColor != NetworkController.Instance.GetMyPieceColor()) return;
        if (selectPiecePanel is not null) selectPiecePanel.Transform.LocalScale = Vector3.Zero;
        selectPieceWhiteParent?.SetActive(pieceColor == Piece.PieceColor.WHITE);
        selectPieceBlackParent?.SetActive(pieceColor == Piece.PieceColor.BLACK);
        selectPieceScreen?.SetActive(true);
        selectPiecePanel?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>Applies a promotion choice (a <see cref="Piece.PieceType"/> value) to the pawn that has just moved.</summary>
    public void SelectPieceSelected(int index)
    {
        // A late second choice, after the first has handed the turn over, finds no pawn and changes nothing.
        if (currentPiece is null) return;
        SelectPieceClose();
        if (NetworkController.Instance.gameType == NetworkController.GameType.ONLINE) throw OnlineUnavailable();
        currentPiece!.ChangeType(index);
        TransferStateAuthority();
    }

    private void SelectPieceClose()
    {
        if (selectPiecePanel is null) return;
        var screen = selectPieceScreen;
        selectPiecePanel.Transform.AnimateScale(0f, 0.2f).SetEase(Ease.OutBack)
            .WhenDone(() => screen?.SetActive(false));
    }

    /// <summary>Whether the promotion picker is shown.</summary>
    public bool IsPickerOpen => selectPieceScreen is { IsActiveSelf: true };

    private static NotSupportedException OnlineUnavailable()
        => new("The online game is not available yet: the session's remote calls are missing.");
}
