using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.Tweens;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match.Aids;
using Pawnstorm.Game.Network;
using Pawnstorm.Session;

namespace Pawnstorm.Game.Match;

// The board input, the match's remote calls and the promotion picker.
public sealed partial class GameController
{
    // The mover's pawn waits on the picker here: a timeout then makes it a queen.
    private bool ChoosingPromotion => Lifecycle.Is(MatchState.Promoting);

    // The turn's move has started (the player's, the other device's or the computer's): the board takes no second one.
    private void MarkTurnMoved()
    {
        if (Lifecycle.Is(MatchState.Playing)) Lifecycle.MoveTo(MatchState.Moved);
    }

    // The piece the last move call moved: until its animation ends, its target cell does not name it yet.
    private Piece? lastMovedPiece;

    /// <summary>The piece on the cell, or the piece still moving onto it.</summary>
    internal Piece? PieceOn(int x, int y)
    {
        var cell = Board.Instance.GetCell(x, y);
        if (lastMovedPiece is { IsAlive: true } moving && moving.myCell == cell) return moving;
        return cell.piece;
    }

    protected override void OnFrame()
    {
        if (App.Input.WasKeyPressed(Key.Escape) && !LostGameTakesEscape())
        {
            // A selection is dropped first; the next Escape pauses.
            if (!DropPendingSelection()) OnEscape();
        }
        if (App.Input.HasTypedText) OnTyped(App.Input.TypedText);
        OnCursorKeys();
        if (isGameReady) DetectClick();
    }

    // The keyboard's cursor on the board, where the arrow keys move it and Enter or Space presses.
    private (int X, int Y)? cursor;

    /// <summary>
    /// How an arrow key moves the cursor in board coordinates: up the screen is toward row 0 on a board that faces
    /// White, toward row 7 on a turned one.
    /// </summary>
    public static (int Dx, int Dy) CursorStep(Key key, bool turned)
    {
        var (dx, dy) = key switch
        {
            Key.Up => (0, -1),
            Key.Down => (0, 1),
            Key.Left => (-1, 0),
            Key.Right => (1, 0),
            _ => (0, 0),
        };
        return turned ? (-dx, -dy) : (dx, dy);
    }

    private void OnCursorKeys()
    {
        var input = App.Input;
        if (!BoardTakesArrowKeys) return;
        bool turned = Network.GetMyPieceColor() == Piece.PieceColor.BLACK;
        foreach (var key in CursorKeys)
        {
            if (!input.WasKeyPressed(key)) continue;
            // The first press shows the cursor on the king's pawn of the own side; later ones move it.
            var (dx, dy) = CursorStep(key, turned);
            var at = cursor is { } c ? (Math.Clamp(c.X + dx, 0, 7), Math.Clamp(c.Y + dy, 0, 7)) : (4, turned ? 1 : 6);
            cursor = at;
            BoardAids.Find()?.ShowCursor(Board.Instance.GetCell(at.Item1, at.Item2));
        }
        if (cursor is { } here && (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space)) && MayActOnBoard())
            ActOnCell(Board.Instance.GetCell(here.X, here.Y));
    }

    private static readonly Key[] CursorKeys = { Key.Up, Key.Down, Key.Left, Key.Right };

    // While the game is on and nothing covers the board, the arrow keys move its cursor; with the pause screen, the
    // picker, the result or the lost-game screen open they move the focus between those screens' buttons.
    private bool BoardTakesArrowKeys => isGameReady && pauseScreen is not { IsActiveSelf: true } && !ChoosingPromotion
        && finishScreen is not { IsActiveSelf: true } && lostGameScreen is not { IsActiveSelf: true };

    private bool ClaimArrowKeys() => IsAlive && IsActiveAndEnabled && BoardTakesArrowKeys;

    private void DetectClick()
    {
        var input = App.Input;
        if (!input.WasPrimaryPressed || App.Ui.IsPointerOverUI()) return;
        if (!MayActOnBoard()) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var world = camera.ScreenToWorld(input.PointerPosition);
        hit2D = App.Colliders.HitTest(new Vector2(world.X, world.Y), layerMask);
        if (hit2D is null) return;
        ActOnCell(Board.Instance.GetCellFromName(hit2D.Transform.GetSiblingIndex()));
    }

    // Whether the local player may select or move now: their turn, the object attached online, no move under way.
    private bool MayActOnBoard()
    {
        var network = Network;
        bool online = network.gameType == NetworkController.GameType.ONLINE;
        if (online && !IsAttached) return false;
        if (isSpawned && network.GetMyPieceColor() != SideToMove) return false;
        return Lifecycle.Is(MatchState.Playing);
    }

    /// <summary>Drops a selection made this turn, before any move; false when there was none to drop.</summary>
    private bool DropPendingSelection()
    {
        if (currentPiece is null || !Lifecycle.Is(MatchState.Playing)) return false;
        currentPiece.ClearPath();
        currentPiece = null;
        return true;
    }

    // What a press on the cell does: select an own piece, move the selected one, or end the selection.
    private void ActOnCell(Cell cell)
    {
        var network = Network;
        bool online = network.gameType == NetworkController.GameType.ONLINE;
        var chess = Board.Instance;
        if (currentPiece is null)
        {
            if (chess.IsCellEmpty(cell) || cell.piece!.pieceColor != network.GetMyPieceColor()) return;
            if (online)
            {
                PieceSelectRPC(cell.x, cell.y);
                return;
            }
            currentPiece = cell.piece;
            currentPiece.Highlight();
            if (currentPiece.availableRoads.Count == 0) currentPiece = null;
            return;
        }

        if (currentPiece.CanMoveToTargetCell(cell))
        {
            if (online) PieceMoveRPC(currentPiece.myCell.x, currentPiece.myCell.y, cell.x, cell.y);
            else currentPiece.MoveToTarget(cell);
            currentPiece.ClearPath();
            return;
        }
        currentPiece.ClearPath();
        currentPiece = null;
    }

    // Letters typed since the last complete move: "g1f3" plays as two presses, on g1 and on f3.
    private readonly System.Text.StringBuilder typedMove = new();

    private void OnTyped(string text)
    {
        foreach (char typed in text)
        {
            char c = char.ToLowerInvariant(typed);
            if (ChoosingPromotion)
            {
                if (PromotionChoice(c) is int index) SelectPieceSelected(index);
                continue;
            }
            if (!isGameReady) continue;
            bool file = c is >= 'a' and <= 'h', rank = c is >= '1' and <= '8';
            // A move is file, rank, file, rank; anything else starts the next one afresh.
            bool fits = typedMove.Length % 2 == 0 ? file : rank;
            if (!fits)
            {
                typedMove.Clear();
                if (!file) continue;
            }
            typedMove.Append(c);
            if (typedMove.Length < 4) continue;
            var from = CellOf(typedMove[0], typedMove[1]);
            var to = CellOf(typedMove[2], typedMove[3]);
            typedMove.Clear();
            PlayTypedMove(from, to);
        }
    }

    private static int? PromotionChoice(char c) => c switch
    {
        'q' => (int)Piece.PieceType.QUEEN,
        'r' => (int)Piece.PieceType.ROOK,
        'b' => (int)Piece.PieceType.BISHOP,
        'n' => (int)Piece.PieceType.KNIGHT,
        _ => null,
    };

    // Files a to h are columns 0 to 7; rank 1 is White's back row, row 7.
    private static Cell CellOf(char file, char rank) => Board.Instance.GetCell(file - 'a', 8 - (rank - '0'));

    private void PlayTypedMove(Cell from, Cell to)
    {
        if (!MayActOnBoard()) return;
        if (currentPiece is not null && currentPiece.myCell != from) DropPendingSelection();
        if (currentPiece is null) ActOnCell(from);
        // Online the selection arrives through its call, which runs at once on the sending device.
        if (currentPiece is not null && currentPiece.myCell == from) ActOnCell(to);
    }

    /// <summary>Selects the piece on the cell on every device; its markers show on its owner's device only.</summary>
    public void PieceSelectRPC(int x, int y)
    {
        if (!SendRpc(2, x, y)) return;
        if (LastRpc.IsRemote && !RemoteCallCheck.Select(this, x, y, out var why)) { Refuse($"PieceSelectRPC({x}, {y})", why); return; }
        currentPiece = PieceOn(x, y);
        currentPiece?.Highlight();
    }

    /// <summary>Moves the piece on the first cell to the second on every device.</summary>
    public void PieceMoveRPC(int currentX, int currentY, int targetX, int targetY)
    {
        if (!SendRpc(3, currentX, currentY, targetX, targetY)) return;
        if (LastRpc.IsRemote && !RemoteCallCheck.Move(this, currentX, currentY, targetX, targetY, out var why))
        {
            Refuse($"PieceMoveRPC({currentX}, {currentY}, {targetX}, {targetY})", why);
            return;
        }
        if (PieceOn(currentX, currentY) is not { } piece) return;
        lastMovedPiece = piece;
        piece.MoveToTarget(Board.Instance.GetCell(targetX, targetY));
    }

    /// <summary>Promotes the pawn on the cell on every device, then hands the turn over.</summary>
    public void PieceChangeTypeRPC(int currentX, int currentY, int targetTypeIndex)
    {
        if (!SendRpc(4, currentX, currentY, targetTypeIndex)) return;
        if (LastRpc.IsRemote && !RemoteCallCheck.ChangeType(this, currentX, currentY, targetTypeIndex, out var why))
        {
            Refuse($"PieceChangeTypeRPC({currentX}, {currentY}, {targetTypeIndex})", why);
            return;
        }
        if (PieceOn(currentX, currentY) is not { } piece) return;
        piece.ChangeType(targetTypeIndex);
        // Only the mover's device holds the authority to hand the turn over; the other would be refused.
        if (HasStateAuthority) TransferStateAuthority();
    }

    private void Refuse(string call, string why)
        => App.Log.Warning($"Refused {call} from {LastRpc.Source}: {why}; the board is unchanged.");

    /// <summary>The colour of the participant who sent a call, by the record it published; NONE when it has none.</summary>
    internal Piece.PieceColor ColorOf(PlayerId sender)
    {
        foreach (var entry in Network.playerList)
        {
            var record = entry.Value;
            if (record.IsAttached && record.SharedObject!.InputAuthority == sender) return record.myPicecolor;
        }
        return Piece.PieceColor.NONE;
    }

    internal Piece.PieceColor SideToMoveNow => SideToMove;

    /// <summary>Opens the promotion picker for the colour, on the device whose side is moving.</summary>
    public void SelectPieceShow(Piece.PieceColor pieceColor)
    {
        var mine = Network.myPlayer?.LastKnownColor ?? Network.GetMyPieceColor();
        if (SideToMove != mine)
        {
            // The mover's clock goes on under its picker.
            FollowOpponentsClock(turnBegins: false);
            return;
        }
        if (selectPiecePanel is not null) selectPiecePanel.Transform.LocalScale = Vector3.Zero;
        selectPieceWhiteParent?.SetActive(pieceColor == Piece.PieceColor.WHITE);
        selectPieceBlackParent?.SetActive(pieceColor == Piece.PieceColor.BLACK);
        selectPieceScreen?.SetActive(true);
        selectPiecePanel?.Transform.AnimateScale(1f, 0.2f).SetEase(Ease.OutBack);
        // The choice is part of the move: the mover's clock goes on while the picker is open.
        if (Lifecycle.Is(MatchState.Moved)) Lifecycle.MoveTo(MatchState.Promoting);
        TimerResume();
    }

    /// <summary>Applies a promotion choice (a <see cref="Piece.PieceType"/> value) to the pawn that has just moved.</summary>
    public void SelectPieceSelected(int index)
    {
        // A late second choice, after the first has handed the turn over, finds no pawn and changes nothing.
        if (currentPiece is null) return;
        if (ChoosingPromotion) Lifecycle.MoveTo(MatchState.Moved);
        TimerStop(false);
        SelectPieceClose();
        if (IsOnline)
        {
            if (IsAttached) PieceChangeTypeRPC(currentPiece.myCell.x, currentPiece.myCell.y, index);
            return;
        }
        currentPiece.ChangeType(index);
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
}
