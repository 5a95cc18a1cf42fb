/*
 * Pins down how the bot values and chooses moves on small boards where the right answer can be
 * worked out by hand. Tests usually let FindBestMove choose, then use RootScore to check the
 * number behind a particular move. Scores are from Black's side, in piece values where a pawn is
 * 10 and a queen 90, with 9999 for mate. Separate tests cover search depth, random tie-breaks, en
 * passant and memory allocation.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Bot;

public class BotSearchTests
{
    /// <summary>
    /// The starting cell is read from the piece itself, so this is only right while the board
    /// stands as it did when the move was found.
    /// </summary>
    private static (int x, int y, int toX, int toY) Coordinates(BotController.BotMove move)
        => (move.piece!.myCell.x, move.piece.myCell.y, move.target!.x, move.target.y);

    /// <summary>The score of one root move as the bot's search gives it.</summary>
    private static float RootScore(ChessGame game, int x, int y, int toX, int toY)
    {
        // Repeats by hand what a search does for one root move. The searchDepth has to be at least
        // 1, because searchDepth - 1 goes to Minimax with no lower limit applied here.
        var bot = game.Bot;
        bot.SimulateMove(game.PieceAt(x, y), game.Cell(toX, toY));
        float score = bot.Minimax(bot.searchDepth - 1, float.NegativeInfinity, float.PositiveInfinity, false);
        bot.UndoMove();
        return score;
    }

    [Fact]
    public void FindBestMove_TakesAnUndefendedQueen()
    {
        using var game = ChessGame.Load("""
            . . . . . . k .
            . . . . . . . .
            . . n . . . . .
            . . . . . . . .
            . . . Q . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . K
            """);

        var move = game.Bot.FindBestMove();

        Assert.Equal((2, 2, 3, 4), Coordinates(move));
        float capture = RootScore(game, 2, 2, 3, 4);
        // With the queen gone, Black has king and knight against a king: 900 + 30 - 900 = 30.
        Assert.Equal(30f, capture);
        var moves = new List<BotController.BotMove>();
        game.Bot.GetAllLegalMoves(PieceColor.BLACK, moves);
        // A quiet move leaves the queen on the board, so material stays at 30 - 90 = -60, which is
        // capture - 90. The filter runs lazily between simulated moves and relies on RootScore
        // undoing each one.
        foreach (var other in moves.Where(m => m.target!.piece is null))
            Assert.True(RootScore(game, other.piece!.myCell.x, other.piece.myCell.y, other.target!.x, other.target.y) <= capture - 90f);
    }

    [Fact]
    public void FindBestMove_PrefersAMateToMaterial()
    {
        using var game = ChessGame.Load("""
            r . . . k . . .
            . . n . . . . .
            . . . . . . . .
            . . . N . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . P P
            . . . . . . . K
            """);

        var move = game.Bot.FindBestMove();

        // The rook checks along the bottom row; White's own pawns block (6, 6) and (7, 6), (6, 7)
        // is under attack, and the knight cannot reach the row to block.
        Assert.Equal((0, 0, 0, 7), Coordinates(move));
        Assert.Equal(9999f, RootScore(game, 0, 0, 0, 7));
        // Taking the knight leaves 50 + 30 - 20 = 60 in material, far below the 9999 of a mate.
        Assert.True(RootScore(game, 2, 1, 3, 3) < 100f);
    }

    [Fact]
    public void Minimax_MoveThatAllowsMate_ScoresMinus9999()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.RookMatesOnTheBackRow));

        // To see this mate the search needs three plies: Black's move, White's mating reply, and a
        // Black node that still looks for moves instead of evaluating material.
        Assert.Equal(-9999f, RootScore(game, 2, 2, 4, 3));
        Assert.NotEqual((2, 2, 4, 3), Coordinates(game.Bot.FindBestMove()));
    }

    [Theory]
    [InlineData(0, true)]  // below 1 searches as 1 instead of never reaching the leaves
    [InlineData(1, true)]  // one ply counts the rook and nothing else
    [InlineData(3, false)] // three plies see the queen lost to the recapture
    public void FindBestMove_DepthDecidesWhetherADefendedRookIsTaken(int depth, bool takes)
    {
        using var game = ChessGame.Load("""
            . . . q . . . k
            . . . . . . . .
            . . . . . . . .
            . . . R . . . .
            . . . . . . . .
            . . . . . . . .
            . . . R . . . .
            K . . . . . . .
            """);
        game.Bot.searchDepth = depth;

        var move = game.Bot.FindBestMove();

        Assert.Equal(takes, Coordinates(move) == (3, 0, 3, 3));
        // Before the capture material is 90 - 50 - 50 = -10, the kings cancelling out, and after
        // it 40. At three plies White's second rook retakes, leaving Black at -50, so the capture
        // is refused.
        if (depth == 1) Assert.Equal(game.Bot.EvaluateBoard() + 50f, RootScore(game, 3, 0, 3, 3));
        Assert.Empty(game.Bot.moveStack);
    }

    [Theory]
    [InlineData("""
        . . . . k . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        N . . . r . . N
        . . . . . . . .
        . . . . . . . .
        K . . . . . . .
        """, "44-04 44-74")] // only the two knight captures score best
    [InlineData("""
        . . . . k . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . n . . .
        . . . . . . . .
        . . . . . . . .
        K . . . . . . .
        """, "")] // every move scores the same
    public void FindBestMove_TiesAreBrokenAmongTheTiedCandidatesOnly(string diagram, string tied)
    {
        // Results are gathered over 40 seeds: chosen holds the moves picked and candidates the
        // legal ones, both as text because each seed loads a new game with new objects.
        var chosen = new HashSet<string>();
        var candidates = new HashSet<string>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var game = ChessGame.Load(diagram, seed);
            game.Bot.searchDepth = 1;
            var moves = new List<BotController.BotMove>();
            game.Bot.GetAllLegalMoves(PieceColor.BLACK, moves);
            foreach (var m in moves) candidates.Add(Name(m));
            chosen.Add(Name(game.Bot.FindBestMove()));
        }

        // An empty string means that the whole candidate list is tied. Otherwise the named moves
        // are the tie: either knight capture gives 50 - 30 = 20.
        var expected = tied == "" ? candidates : tied.Split(' ').ToHashSet();
        Assert.Subset(expected, chosen);
        Assert.True(chosen.Count > 1, "the random tie-break never chose another candidate");
        // With a named tie, each tied move must have turned up at least once in the 40 seeds.
        if (tied != "") Assert.Equal(expected, chosen);
    }

    [Fact]
    public void EnPassant_IsScoredAsAQuietMoveButPlayedAsACapture()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . p P . . .
            . . . . . . . .
            . . . . . . . .
            K . . . . . . .
            """).WithoutBot();
        var white = game.PieceAt(4, 4);
        // En passant depends on the previous move, which a diagram cannot express, so the flag is
        // set by hand.
        white.justDoubleMoved = true;
        game.Bot.searchDepth = 1;
        var moves = new List<BotController.BotMove>();
        game.Bot.GetAllLegalMoves(PieceColor.BLACK, moves);
        Assert.Contains(moves, m => Name(m) == "34-45");

        // Simulating only removes a piece standing on the target cell. The target (4, 5) is empty
        // and the white pawn on (4, 4) still counts, so the score equals the untouched board.
        Assert.Equal(game.Bot.EvaluateBoard(), RootScore(game, 3, 4, 4, 5));

        game.Match.currentPlayerColor = PieceColor.BLACK;
        game.Move(3, 4, 4, 5);
        game.Driver.Step();
        // In real play the captured pawn stands beside the target cell, so its own cell must be
        // emptied separately.
        Assert.False(white.Entity.IsAlive);
        Assert.Null(game.Cell(4, 4).piece);
    }

    [Fact]
    public void FindBestMove_OnceWarm_AllocatesNothing()
    {
        using var game = NamedPositions.Get(NamedPositions.CrowdedMiddleGame).Load();
        game.Bot.searchDepth = 3;
        // The first searches let buffers grow to the size this position needs, so that growth is
        // not measured.
        var first = game.Bot.FindBestMove();
        for (int i = 0; i < 2; i++) game.Bot.FindBestMove();

        // The least of a few searches: the runtime's own first-time work (a method compiled again once it runs hot)
        // may land in one of them, while anything the search itself allocates shows in every one.
        long bytes = long.MaxValue;
        BotController.BotMove again = default;
        for (int i = 0; i < 3; i++)
        {
            // The counter covers the current thread only, so the measurement holds as long as the
            // search runs on the caller's thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            again = game.Bot.FindBestMove();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.NotNull(first.piece);
        // Guards against a hollow pass: a search that visited next to nothing would also allocate
        // nothing.
        Assert.True(game.Bot.positionsVisited > 1000);
        Assert.Equal(0, bytes);
        Assert.NotNull(again.piece);
    }

    /// <summary>
    /// Coordinates run from 0 to 7, so one digit each is unambiguous: (4, 4) to (0, 4) becomes
    /// "44-04".
    /// </summary>
    private static string Name(BotController.BotMove m) => $"{m.piece!.myCell.x}{m.piece.myCell.y}-{m.target!.x}{m.target.y}";
}
