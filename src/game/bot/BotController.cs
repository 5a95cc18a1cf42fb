using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Bot;

/// <summary>
/// The computer opponent of the offline game. After <see cref="moveDelay"/> it picks a move by a depth-limited
/// minimax search with alpha–beta pruning over the material count, played on the live board's cells and undone
/// from <see cref="moveStack"/>, and plays it through <see cref="Piece.MoveToTarget"/>.
/// </summary>
/// <remarks>
/// Root moves are tried in generation order (piece by cell index, then the piece's own order) and ties among
/// them are broken by the App's random source. Each root move's score is the exact minimax score of the
/// position after it, which alpha–beta with the full window gives whatever order the search below tries its
/// moves in; so the search below may try captures first and score the last ply from the material alone without
/// changing any root score, any random draw or the move chosen. Check questions are answered by
/// <see cref="Board.IsKingAttacked"/>, which gives the answer of <see cref="Board.IsCheck"/> without
/// regenerating lists, once per unchanged board; move lists are reused per ply.
/// </remarks>
public sealed class BotController : Behaviour
{
    /// <summary>A move: the piece and the cell it goes to; both null for "no move".</summary>
    public readonly record struct BotMove(Piece? piece, Cell? target);

    /// <summary>What <see cref="UndoMove"/> restores of one simulated move.</summary>
    public readonly record struct MoveSnapshot(Piece piece, Cell from, Cell to, Piece? capturedPiece, bool hasMoved);

    /// <summary>Score of a mated side, against it.</summary>
    public const float MateScore = 9999f;

    /// <summary>The colour the bot plays; the scene sets BLACK.</summary>
    public Piece.PieceColor botColor;

    /// <summary>Plies searched, the bot's own candidate move included; a value below 1 searches as 1.</summary>
    public int searchDepth = 3;

    /// <summary>Seconds to wait before searching.</summary>
    public float moveDelay = 0.5f;

    /// <summary>Undo records of the simulated moves now on the board; empty between searches.</summary>
    public Stack<MoveSnapshot> moveStack = new();

    /// <summary>
    /// Positions the last <see cref="FindBestMove"/> looked at: every node of the search below the root, and every
    /// position after a move of the last ply, which is scored from the material without being played.
    /// </summary>
    public long positionsVisited { get; private set; }

    private readonly List<BotMove> rootMoves = new(128);
    private readonly List<List<BotMove>> plyMoves = new();
    private readonly List<Cell> targets = new(28);

    // Material balance of the board as the search has it, kept up to date by the search's own moves.
    private float material;

    // The board being searched, looked up once per search rather than at every node.
    private Board board = null!;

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
        positionsVisited = 0;
        board = Board.Instance;
        // A depth below 1 would never reach the leaves; it searches as 1.
        int depth = Math.Max(1, searchDepth);
        FillLegalMoves(botColor, rootMoves);
        float bestScore = float.NegativeInfinity;
        BotMove bestMove = default;
        foreach (var move in rootMoves)
        {
            SimulateMove(move.piece!, move.target!);
            float score = Minimax(depth - 1, float.NegativeInfinity, float.PositiveInfinity, false);
            UndoMove();
            if (Math.Abs(score - bestScore) < 0.01f) score += App.Random.NextSingle(-0.05f, 0.05f);
            if (score > bestScore)
            {
                bestMove = move;
                bestScore = score;
            }
        }
        return bestMove;
    }

    /// <summary>Score of the board with <paramref name="depth"/> plies left; positive is good for the bot.</summary>
    public float Minimax(int depth, float alpha, float beta, bool isMaximizing)
    {
        board = Board.Instance;
        material = MaterialOn(board);
        return Search(depth, alpha, beta, isMaximizing);
    }

    // The search below the root. Every call returns a value that alpha-beta may return for its window: the exact
    // score when it lies inside the window, and a bound beyond the window otherwise. So a root move, searched with
    // the full window, gets its exact minimax score whatever the order in which the moves below it are tried;
    // this is what lets the captures go first and the last ply be scored without playing its moves.
    private float Search(int depth, float alpha, float beta, bool isMaximizing)
    {
        positionsVisited++;
        if (depth <= 0) return material;
        if (depth == 1) return ScoreLastPly(isMaximizing);

        var side = isMaximizing ? botColor : Piece.PieceColor.WHITE;
        var moves = MovesForPly(depth);
        bool? inCheck = FillLegalMoves(side, moves);
        if (moves.Count == 0)
        {
            if (inCheck ?? board.IsKingAttacked(side)) return isMaximizing ? -MateScore : MateScore;
            return 0f;
        }
        OrderCapturesFirst(moves);

        float best = isMaximizing ? float.NegativeInfinity : float.PositiveInfinity;
        for (int i = 0; i < moves.Count; i++)
        {
            var move = moves[i];
            PlayInSearch(move.piece!, move.target!);
            float value = Search(depth - 1, alpha, beta, !isMaximizing);
            UndoInSearch();
            if (isMaximizing)
            {
                best = Math.Max(best, value);
                alpha = Math.Max(alpha, value);
            }
            else
            {
                best = Math.Min(best, value);
                beta = Math.Min(beta, value);
            }
            if (beta <= alpha) break;
        }
        return best;
    }

    // The exact score of a node one ply above the leaves: the best material after any permitted move (a move
    // changes the material only by what it captures), or the mate or no-move score when there is none.
    private float ScoreLastPly(bool isMaximizing)
    {
        var side = isMaximizing ? botColor : Piece.PieceColor.WHITE;
        var cells = board.cells;
        var kingCell = board.FindKingCell(side);
        bool inCheck = kingCell is not null && board.IsCellAttacked(kingCell, side);
        bool any = false;
        float best = isMaximizing ? float.NegativeInfinity : float.PositiveInfinity;
        for (int i = 0; i < 64; i++)
        {
            var piece = cells[i].piece;
            if (piece is null || piece.pieceColor != side) continue;
            targets.Clear();
            piece.GenerateTargets(targets);
            foreach (var target in targets)
            {
                if (!piece.IsTakeable(target)) continue;
                if (inCheck && board.TrialLeavesKingAttacked(piece, target, kingCell!)) continue;
                any = true;
                positionsVisited++;
                float after = material - MaterialOf(target.piece);
                best = isMaximizing ? Math.Max(best, after) : Math.Min(best, after);
            }
        }
        if (any) return best;
        if (inCheck) return isMaximizing ? -MateScore : MateScore;
        return 0f;
    }

    /// <summary>
    /// Empties the buffer and fills it with the permitted moves of the colour: each piece's generated cells, cut
    /// down to those that leave its king unattacked while the colour is in check, then only empty cells or
    /// non-king opponents. Returns whether the colour is in check, or null when it has no piece to ask for.
    /// </summary>
    public bool? GetAllLegalMoves(Piece.PieceColor color, List<BotMove> buffer)
    {
        board = Board.Instance;
        return FillLegalMoves(color, buffer);
    }

    // GetAllLegalMoves on the board of the search.
    private bool? FillLegalMoves(Piece.PieceColor color, List<BotMove> buffer)
    {
        buffer.Clear();
        var cells = board.cells;
        bool? inCheck = null;
        Cell? kingCell = null;
        for (int i = 0; i < 64; i++)
        {
            var piece = cells[i].piece;
            if (piece is null || piece.pieceColor != color) continue;
            targets.Clear();
            piece.GenerateTargets(targets);
            if (inCheck is null)
            {
                // Trial moves restore every link, so the board is the same for each piece: one question is enough.
                kingCell = board.FindKingCell(color);
                inCheck = kingCell is not null && board.IsCellAttacked(kingCell, color);
            }
            foreach (var target in targets)
            {
                if (!piece.IsTakeable(target)) continue;
                if (inCheck.Value && board.TrialLeavesKingAttacked(piece, target, kingCell!)) continue;
                buffer.Add(new BotMove(piece, target));
            }
        }
        return inCheck;
    }

    // Captures of the most valuable pieces first, the rest in generation order (a stable insertion sort).
    private static void OrderCapturesFirst(List<BotMove> moves)
    {
        for (int i = 1; i < moves.Count; i++)
        {
            var move = moves[i];
            float key = VictimValue(move);
            if (key == 0f) continue;
            int j = i - 1;
            while (j >= 0 && VictimValue(moves[j]) < key)
            {
                moves[j + 1] = moves[j];
                j--;
            }
            moves[j + 1] = move;
        }
    }

    private static float VictimValue(BotMove move) => move.target!.piece is { } victim ? GetPieceValue(victim.pieceType) : 0f;

    // What a piece adds to the bot's material: its value for the bot's pieces, minus it for the others'.
    private float MaterialOf(Piece? piece)
    {
        if (piece is null) return 0f;
        float value = GetPieceValue(piece.pieceType);
        return piece.pieceColor == botColor ? value : -value;
    }

    private void PlayInSearch(Piece piece, Cell target)
    {
        material -= MaterialOf(target.piece);
        SimulateMove(piece, target);
    }

    private void UndoInSearch()
    {
        var captured = moveStack.Peek().capturedPiece;
        UndoMove();
        material += MaterialOf(captured);
    }

    /// <summary>Plays the move on the cells only, pushing what <see cref="UndoMove"/> needs.</summary>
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
    public float EvaluateBoard() => MaterialOn(Board.Instance);

    private float MaterialOn(Board on)
    {
        float score = 0f;
        var cells = on.cells;
        for (int i = 0; i < cells.Count; i++) score += MaterialOf(cells[i].piece);
        return score;
    }

    /// <summary>The material value of a piece type.</summary>
    public static float GetPieceValue(Piece.PieceType type) => type switch
    {
        Piece.PieceType.PAWN => 10f,
        Piece.PieceType.QUEEN => 90f,
        Piece.PieceType.BISHOP => 30f,
        Piece.PieceType.KNIGHT => 30f,
        Piece.PieceType.ROOK => 50f,
        Piece.PieceType.KING => 900f,
        _ => 0f,
    };

    // Depth only falls along a line of search, so one list per remaining depth is never in use twice.
    private List<BotMove> MovesForPly(int depth)
    {
        while (plyMoves.Count <= depth) plyMoves.Add(new List<BotMove>(64));
        return plyMoves[depth];
    }
}
