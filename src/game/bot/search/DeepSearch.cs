using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

/// <summary>
/// The search of the strong levels, on a copy of a position of the rules: iterative deepening alpha–beta (principal
/// variation search) with a quiescence search over captures and promotions, an evaluation with piece-square tables
/// for this game's rules (<see cref="Evaluation"/>), and a transposition table on Zobrist keys. Moves are ordered
/// by the table's move (at the root the previous iteration's best), then captures by value (the most valuable
/// victim, the least valuable attacker first), promotions, two killer moves per ply and a history count.
/// </summary>
/// <remarks>
/// Moves are played as the game plays them (<see cref="Position.Make"/>: en passant takes its pawn, a pawn on its
/// last row becomes a queen, as the bot's own pawns do), and after each one the game's turn change is asked as the
/// game asks it: White mated first, then Black, so a side that moved into a check it cannot end loses at once. A
/// side with no move and no check passes, as the game's move timer makes it. The search knows no clock: it stops at
/// its <see cref="SearchLimits"/>; one instance runs one search at a time, on any thread, and touches nothing but its
/// own copy. The table lives as long as the instance, so a game's searches learn from the ones before.
/// </remarks>
public sealed partial class DeepSearch
{
    /// <summary>The score of a mate at the root; a mate found p plies away scores this minus p.</summary>
    public const int MateScore = 30000;

    /// <summary>Scores beyond this, either way, are forced mates.</summary>
    public const int MateThreshold = MateScore - MaxPly;

    /// <summary>The deepest ply from the root the search reaches, quiescence included.</summary>
    public const int MaxPly = 96;

    private const int Infinity = 32000;

    // The stop token and the node limit are looked at once per this many positions.
    private const int StopCheckInterval = 1024;

    private readonly int tableBits;
    private readonly Position position = new();
    private readonly Move[][] plyMoves = new Move[MaxPly + 2][];
    private readonly int[][] plyOrder = new int[MaxPly + 2][];
    private readonly Move[] killers = new Move[(MaxPly + 2) * 2];
    private readonly int[] history = new int[2 * CellIndex.Count * CellIndex.Count];
    private TranspositionTable? table;
    private ulong key;
    private long nodes;
    private SearchLimits limits;
    private bool stopped;
    private bool mayStop;

    /// <param name="tableBits">The transposition table holds 2 to this power entries of 16 bytes (20: 16 MiB), made at the first search.</param>
    public DeepSearch(int tableBits = 20)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tableBits, 4);
        this.tableBits = tableBits;
    }

    /// <summary>
    /// Searches the position for <paramref name="side"/> (the side to move) until the limits stop it, and returns
    /// the best move of the deepest iteration that completed, or a better one the stopped iteration had already
    /// proven. The given position is copied first and never changed.
    /// </summary>
    public SearchReport Search(Position from, Side side, SearchLimits searchLimits)
    {
        Start(from, side, searchLimits);
        var rootMoves = MovesAt(0);
        int count = position.PermittedMoves(side, rootMoves, out _);
        if (count == 0) return new SearchReport(null, 0, 0, 0, false);
        OrderRoot(rootMoves, count, side);

        Move best = rootMoves[0];
        int bestScore = -Infinity, reached = 0;
        bool cut = false;
        int maxDepth = Math.Clamp(limits.MaxDepth, 1, MaxPly - 1);
        for (int depth = 1; depth <= maxDepth; depth++)
        {
            var (score, move, proven) = SearchRoot(depth, side, rootMoves, count);
            if (stopped)
            {
                // A move of the unfinished iteration that beat the previous best on its own full search is better.
                if (proven && move != best)
                {
                    best = move;
                    bestScore = score;
                }
                cut = true;
                break;
            }
            best = move;
            bestScore = score;
            reached = depth;
            mayStop = true;
            BringToFront(rootMoves, count, best);
            if (count == 1) break;
            // A forced mate within the full-width plies cannot get any better by searching deeper.
            if (Math.Abs(score) >= MateThreshold && MateScore - Math.Abs(score) <= depth) break;
            if (nodes >= limits.MaxNodes || limits.Stop.IsCancellationRequested)
            {
                cut = true;
                break;
            }
        }
        return new SearchReport(best, bestScore, reached, nodes, cut);
    }

    private void Start(Position from, Side side, SearchLimits searchLimits)
    {
        position.CopyFrom(from);
        position.SideToMove = side;
        key = ZobristKeys.Of(position, side);
        table ??= new TranspositionTable(tableBits);
        table.NextSearch();
        Array.Clear(killers);
        // What was learnt in earlier searches of the game still says something, but less.
        for (int i = 0; i < history.Length; i++) history[i] /= 8;
        limits = searchLimits;
        nodes = 0;
        stopped = false;
        mayStop = false;
    }

    // Returns the iteration's best score and move, and whether that move's search completed before a stop and
    // proved it better than the first move's.
    private (int Score, Move Move, bool Proven) SearchRoot(int depth, Side us, Move[] moves, int count)
    {
        int alpha = -Infinity, beta = Infinity, best = -Infinity;
        Move bestMove = moves[0];
        bool proven = false;
        var them = us.Opponent();
        for (int i = 0; i < count; i++)
        {
            var move = moves[i];
            ulong saved = key;
            var undo = Play(move);
            int score;
            if (i == 0) score = -AlphaBeta(depth - 1, -beta, -alpha, 1, them, false);
            else
            {
                score = -AlphaBeta(depth - 1, -alpha - 1, -alpha, 1, them, false);
                if (score > alpha && !stopped) score = -AlphaBeta(depth - 1, -beta, -alpha, 1, them, false);
            }
            TakeBack(undo, saved);
            if (stopped) break;
            if (score > best)
            {
                best = score;
                bestMove = move;
                proven = i > 0;
                if (score > alpha) alpha = score;
            }
        }
        if (!stopped) table!.Store(key, depth, ToTable(best, 0), TranspositionTable.Bound.Exact, bestMove);
        return (best, bestMove, proven);
    }

    private void CountNode()
    {
        if ((++nodes & (StopCheckInterval - 1)) != 0 || !mayStop) return;
        if (nodes >= limits.MaxNodes || limits.Stop.IsCancellationRequested) stopped = true;
    }

    private MoveUndo Play(Move move)
    {
        var undo = position.Make(move);
        key ^= ZobristKeys.Of(move.From, undo.Mover) ^ ZobristKeys.Of(move.To, undo.Captured)
             ^ ZobristKeys.Of(move.To, position[move.To]) ^ ZobristKeys.BlackToMove;
        if (undo.PassedCell >= 0) key ^= ZobristKeys.Of(undo.PassedCell, undo.PassedPawn);
        return undo;
    }

    private void TakeBack(in MoveUndo undo, ulong savedKey)
    {
        position.Unmake(undo);
        key = savedKey;
    }

    // Mate scores are stored as distances from the stored position, and read back as distances from the root.
    private static int ToTable(int score, int ply)
        => score >= MateThreshold ? score + ply : score <= -MateThreshold ? score - ply : score;

    private static int FromTable(int score, int ply)
        => score >= MateThreshold ? score - ply : score <= -MateThreshold ? score + ply : score;

    private Move[] MovesAt(int ply) => plyMoves[ply] ??= new Move[Position.MaxMovesPerSide];

    private int[] OrderAt(int ply) => plyOrder[ply] ??= new int[Position.MaxMovesPerSide];
}
