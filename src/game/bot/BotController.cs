using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot;

/// <summary>
/// The computer opponent of the offline game. After <see cref="moveDelay"/> it picks a move by a depth-limited
/// minimax search with alpha–beta pruning over the material count (<see cref="BotSearch"/>, on a copy of the
/// board's position) and plays it through <see cref="Piece.MoveToTarget"/>.
/// </summary>
/// <remarks>
/// The search never touches the scene. <see cref="SimulateMove"/> and <see cref="UndoMove"/> play a move on the
/// board's cells themselves, for a caller that wants to score the position after a move with <see cref="Minimax"/>.
/// </remarks>
public sealed class BotController : Behaviour
{
    /// <summary>A move: the piece and the cell it goes to; both null for "no move".</summary>
    public readonly record struct BotMove(Piece? piece, Cell? target);

    /// <summary>What <see cref="UndoMove"/> restores of one simulated move.</summary>
    public readonly record struct MoveSnapshot(Piece piece, Cell from, Cell to, Piece? capturedPiece, bool hasMoved);

    /// <summary>Score of a mated side, against it.</summary>
    public const float MateScore = BotSearch.MateScore;

    /// <summary>The colour the bot plays; the scene sets BLACK.</summary>
    public Piece.PieceColor botColor;

    /// <summary>Plies searched, the bot's own candidate move included; a value below 1 searches as 1.</summary>
    public int searchDepth = 3;

    /// <summary>Seconds to wait before searching.</summary>
    public float moveDelay = 0.5f;

    /// <summary>Undo records of the moves <see cref="SimulateMove"/> has played on the cells; empty between uses.</summary>
    public Stack<MoveSnapshot> moveStack = new();

    private readonly BotSearch search = new();
    private readonly Move[] legalMoves = new Move[Position.MaxMovesPerSide];

    /// <summary>Positions the last <see cref="FindBestMove"/> looked at (<see cref="BotSearch.PositionsVisited"/>).</summary>
    public long positionsVisited => search.PositionsVisited;

    /// <summary>The bot of the loaded "Game" scene.</summary>
    public static BotController Instance => App.Current.Instances.Get<BotController>()
        ?? throw new InvalidOperationException("No bot is loaded.");

    protected override void OnCreated() => App.Instances.TryRegister(this);

    /// <summary>Starts the bot's waiting routine and returns at once.</summary>
    public void TryMakeMove() => _ = MakeMoveRoutine();

    private async Task MakeMoveRoutine()
    {
        try
        {
            await App.WaitSecondsAsync(moveDelay);
            // A paused game holds the move; once it goes on, the bot takes its moment again before moving.
            while (IsAlive && App.Instances.Get<Match.GameController>() is { IsPaused: true } match)
            {
                await match.WhenResumedAsync();
                await App.WaitSecondsAsync(moveDelay);
            }
            if (!IsAlive) return;
            var move = FindBestMove();
            if (move.piece is not null) move.piece.MoveToTarget(move.target!);
            // With no permitted move and no check the game would wait for ever: the bot passes, as a timeout does.
            else Match.GameController.Instance.TransferStateAuthority();
        }
        catch (Exception e)
        {
            App.Log.Error("The bot could not move", e);
        }
    }

    /// <summary>The move the bot plays on the board as it stands; both fields null when it has none.</summary>
    public BotMove FindBestMove()
    {
        var board = Board.Instance;
        var best = search.FindBestMove(board.Position, botColor.ToSide(), searchDepth, App.Random);
        return best is { } move ? new BotMove(board.cells[move.From].piece, board.cells[move.To]) : default;
    }

    /// <summary>Score of the board with <paramref name="depth"/> plies left; positive is good for the bot.</summary>
    public float Minimax(int depth, float alpha, float beta, bool isMaximizing)
        => search.Minimax(Board.Instance.Position, botColor.ToSide(), depth, alpha, beta, isMaximizing);

    /// <summary>
    /// Empties the buffer and fills it with the permitted moves of the colour: each piece's generated cells, cut
    /// down to those that leave its king unattacked while the colour is in check, then only empty cells or
    /// non-king opponents. Returns whether the colour is in check, or null when it has no piece to ask for.
    /// </summary>
    public bool? GetAllLegalMoves(Piece.PieceColor color, List<BotMove> buffer)
    {
        buffer.Clear();
        var board = Board.Instance;
        var side = color.ToSide();
        int count = board.Position.PermittedMoves(side, legalMoves, out bool inCheck);
        for (int i = 0; i < count; i++)
            buffer.Add(new BotMove(board.cells[legalMoves[i].From].piece, board.cells[legalMoves[i].To]));
        foreach (var occupant in board.Position.Cells)
            if (!occupant.IsEmpty && occupant.Side == side) return inCheck;
        return null;
    }

    /// <summary>Plays the move on the board's cells only, pushing what <see cref="UndoMove"/> needs.</summary>
    public void SimulateMove(Piece piece, Cell target)
    {
        var from = piece.myCell;
        moveStack.Push(new MoveSnapshot(piece, from, target, target.piece, piece.hasMoved));
        from.piece = null;
        piece.myCell = target;
        target.piece = piece;
        piece.hasMoved = true;
    }

    /// <summary>Takes back the last simulated move.</summary>
    public void UndoMove()
    {
        var s = moveStack.Pop();
        s.to.piece = s.capturedPiece;
        s.from.piece = s.piece;
        s.piece.myCell = s.from;
        s.piece.hasMoved = s.hasMoved;
    }

    /// <summary>Material balance from the bot's side.</summary>
    public float EvaluateBoard() => BotSearch.Material(Board.Instance.Position, botColor.ToSide());

    /// <summary>The material value of a piece type.</summary>
    public static float GetPieceValue(Piece.PieceType type)
        => (uint)type <= (uint)Piece.PieceType.KING ? BotSearch.GetPieceValue(type.ToKind()) : 0f;
}
