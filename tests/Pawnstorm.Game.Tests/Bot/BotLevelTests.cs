/*
 * Plays the bot at its four levels on small boards and checks the move that lands. `Load` sets up
 * a diagram with a level and a search budget, and `LetTheBotMove` hands Black the turn and runs
 * frames until the move is on the board. The deep levels are checked against forced wins that
 * `MateSolver` confirms independently. Normal and Easy draw random numbers, so their tests compute
 * the expected move first, then reseed the App's source with the same seed before the bot plays.
 * The last two tests call `EasyChoice` directly, without a scene.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Rules;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Bot;

/// <summary>
/// Each level as the game plays it: the bot on a real "Game" scene, Black to move. Hard and Master think by a
/// number of positions here (in the ratio of their times), so their moves repeat exactly on any machine.
/// </summary>
public class BotLevelTests
{
    /// <summary>
    /// Lower case is Black, and a cell is written as column then row, with row 0 at the top. The
    /// rook goes from (0, 2) to (0, 7), where White's king is shut in by its own pawns: the move
    /// "02-07".
    /// </summary>
    private const string MateInOne = """
        . . . . k . . .
        . . . . . . . .
        r . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . P P P
        . . . . . . K .
        """;

    // The queen alone mates the king: a king never captures, so it cannot take a queen beside it.
    private const string MateInTwo = """
        . . . . . . . .
        . . . . . . . K
        . . . . . . . .
        . . . . k . . .
        . . . . . . . .
        . . . . . q . .
        . . . . . . . .
        . . . . . . . .
        """;

    /// <summary>
    /// The knight on (2, 2) takes the queen on (3, 4), written "22-34". White's king on (7, 7) is
    /// too far away to take back.
    /// </summary>
    private const string FreeQueen = """
        . . . . . . k .
        . . . . . . . .
        . . n . . . . .
        . . . . . . . .
        . . . Q . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . K
        """;

    // The pawn on (3, 3) takes the knight straight ahead of it; the pawn behind the knight takes back: a piece for a pawn.
    private const string PawnTakesAhead = """
        . n . . k . . .
        . . . . . . p p
        . . . . . . . .
        . . . p . . . .
        . . . N . . . .
        . . . P . . . .
        . . . . . . P P
        . . . . K . . .
        """;

    /// <summary>
    /// Master gets four times the positions of Hard. Any other level gets the smaller number too,
    /// as `Load` sets a budget whatever the level.
    /// </summary>
    private static long NodeBudget(BotLevel level) => level == BotLevel.Master ? 400_000 : 100_000;

    /// <summary>
    /// Two levels times two diagrams make four cases, each with its expected move as "from-to".
    /// </summary>
    public static TheoryData<BotLevel, string, string> ClearMoves()
    {
        var data = new TheoryData<BotLevel, string, string>();
        foreach (var level in new[] { BotLevel.Hard, BotLevel.Master })
        {
            data.Add(level, FreeQueen, "22-34");
            data.Add(level, PawnTakesAhead, "33-34");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ClearMoves))]
    public void DeepLevels_TakeWhatIsFree(BotLevel level, string diagram, string expected)
    {
        using var game = Load(diagram, level);
        var (from, to) = Cells(expected);
        // The piece is fetched before the move because its cell changes. Finding the same object
        // on the target cell proves which piece moved there, not merely that the cell is occupied.
        var mover = game.Board.cells[from].piece;

        LetTheBotMove(game, start: true);

        Assert.Same(mover, game.Board.cells[to].piece);
        Assert.Empty(game.Driver.Errors);
    }

    [Theory]
    [InlineData(BotLevel.Hard)]
    [InlineData(BotLevel.Master)]
    public void DeepLevels_MateInOne(BotLevel level)
    {
        using var game = Load(MateInOne, level);
        // The solver first proves that the diagram has exactly one mating move, so a failure
        // further down points at the bot and not at the board. It gets a clone, which keeps the
        // game's own position out of its search.
        Assert.Equal(["02-07"], MateSolver.MatingMoves(game.Board.Position.Clone(), Side.Black, 1).Select(m => m.ToString()));

        LetTheBotMove(game, start: true);

        Assert.Equal(PieceColor.BLACK, game.Match.winnerColor);
        Assert.Equal(1, game.Bot.LastReport!.Value.MateInMoves);
    }

    [Theory]
    [InlineData(BotLevel.Hard)]
    [InlineData(BotLevel.Master)]
    public void DeepLevels_MateInTwo_WhateverWhiteReplies(BotLevel level)
    {
        // Sized for the largest possible number of moves. `PermittedMoves` fills the front and
        // returns how many are valid, so only the first `count` entries may be used.
        var replies = new Move[Position.MaxMovesPerSide];
        int count;
        {
            // The inner braces end this `using`, so the probe game is disposed before the loop
            // loads its own games.
            using var probe = Load(MateInTwo, level);
            var position = probe.Board.Position.Clone();
            Assert.Empty(MateSolver.MatingMoves(position, Side.Black, 1));
            var mating = MateSolver.MatingMoves(position, Side.Black, 2);
            // There is no mate in one and just one first move that mates in two. The replies
            // collected after that move are therefore the right ones for the loop, provided the
            // bot finds it, which its report of 2 confirms there.
            Assert.Single(mating);
            var undo = position.Make(mating[0]);
            count = position.PermittedMoves(Side.White, replies);
            position.Unmake(undo);
        }

        // Each reply of White is played in a fresh game from the start of the diagram, so one line
        // of play cannot affect the next.
        for (int i = 0; i < count; i++)
        {
            using var game = Load(MateInTwo, level);
            LetTheBotMove(game, start: true);
            Assert.Equal(2, game.Bot.LastReport!.Value.MateInMoves);
            Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);

            game.Play(game.Board.cells[replies[i].From].piece!, game.Board.cells[replies[i].To]);
            // White's move has already passed the turn and set the bot going, so it must not be
            // started a second time here.
            LetTheBotMove(game, start: false);

            Assert.True(game.Match.winnerColor == PieceColor.BLACK, $"no mate after White's reply {replies[i]}:\n{game.Diagram()}");
        }
    }

    [Fact]
    public void Normal_PlaysTheClassicSearchsMove_AfterItsDelay_OnTheMainThread()
    {
        using var game = Load(NamedPositions.Diagram(NamedPositions.CrowdedMiddleGame), BotLevel.Normal);
        // The search draws from the App's random source. Seeding it with 7 here and again before
        // the real turn gives both searches the same draws, and so the same move.
        game.App.Random.Reseed(7);
        var expected = game.Bot.FindBestMove();
        // `from` is read now, while the piece still stands on its starting cell; after the move
        // `myCell` would no longer give it.
        var (piece, from, target) = (expected.piece!, expected.piece!.myCell, expected.target!);
        game.App.Random.Reseed(7);

        game.Match.currentPlayerColor = PieceColor.BLACK;
        game.Bot.TryMakeMove();
        // Stops 0.05 seconds short of the delay: the piece must not have moved yet, and no
        // background search may exist at this level.
        game.Driver.StepSeconds(game.Bot.moveDelay - 0.05);
        Assert.Same(piece, from.piece);
        Assert.Null(game.Bot.Thinking);
        game.Settle();

        Assert.Same(piece, target.piece);
    }

    [Fact]
    public void Easy_PlaysItsChoiceOnTheBoard_AfterItsDelay_AsTheSameDrawsChooseIt()
    {
        using var game = Load(NamedPositions.Diagram(NamedPositions.CrowdedMiddleGame), BotLevel.Easy);
        var position = game.Board.Position.Clone();
        // The expected move comes from a separate source seeded with 11 and a cloned position. The
        // App's source is reseeded with 11 below, so the bot's turn starts from the same point in
        // the sequence.
        var expected = EasyChoice.Choose(new BotSearch(), position, Side.Black, new Engine.RandomSource(11))!.Value;
        var mover = game.Board.cells[expected.From].piece;
        game.App.Random.Reseed(11);

        game.Match.currentPlayerColor = PieceColor.BLACK;
        game.Bot.TryMakeMove();
        game.Driver.StepSeconds(game.Bot.moveDelay - 0.05);
        Assert.Same(mover, game.Board.cells[expected.From].piece);
        game.Settle();

        Assert.Same(mover, game.Board.cells[expected.To].piece);
        Assert.Null(game.Bot.Thinking);
    }

    [Fact]
    public void Easy_IsTheTwoPlySearch_AndWithItsChance_AnyOtherPermittedMove()
    {
        var position = NamedPositions.Get(NamedPositions.CrowdedMiddleGame).ToPosition();
        var permitted = new Move[Position.MaxMovesPerSide];
        // The buffer is cut to the number of moves the call reports, so unused default entries do
        // not count as permitted moves.
        var moves = permitted.AsSpan(0, position.PermittedMoves(Side.Black, permitted)).ToArray();
        const int seeds = 400;
        int others = 0;
        var otherMoves = new HashSet<Move>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            // Repeats the draws of `EasyChoice.Choose` in their order: first those of the search,
            // then one number for the chance. Swapping the two steps would shift the sequence and
            // make `another` wrong.
            var draws = new Engine.RandomSource(seed);
            var searched = new BotSearch().FindBestMove(position, Side.Black, EasyChoice.SearchDepth, draws)!.Value;
            bool another = draws.NextSingle() < EasyChoice.OtherMoveChance;

            var chosen = EasyChoice.Choose(new BotSearch(), position, Side.Black, new Engine.RandomSource(seed))!.Value;

            Assert.Contains(chosen, moves);
            // Works in both directions: below the chance the move must differ from the searched
            // one, otherwise it must be that very move.
            Assert.Equal(another, chosen != searched);
            if (!another) continue;
            others++;
            otherMoves.Add(chosen);
        }
        // With 400 seeds this allows 80 to 160 other moves. The next check makes sure they are
        // spread over more than a third of the permitted moves.
        Assert.InRange(others, seeds * 0.2, seeds * 0.4);
        Assert.True(otherMoves.Count > moves.Length / 3, $"only {otherMoves.Count} of {moves.Length} moves were ever played instead");
    }

    [Fact]
    public void Easy_SeesTheReply_ADefendedRookIsLeftAlone_UnlessItPlaysAnotherMove()
    {
        var position = Diagram.Parse("""
            . . . q . . . k
            . . . . . . . .
            . . . . . . . .
            . . . R . . . .
            . . . . . . . .
            . . . . . . . .
            . . . R . . . .
            K . . . . . . .
            """);
        // The queen on (3, 0) takes the rook on (3, 3), which the second rook on (3, 6) defends
        // along the column.
        var capture = new Move(CellIndex.Of(3, 0), CellIndex.Of(3, 3));
        // One ply sees the rook and nothing else; two, Easy's, see the queen lost to the recapture.
        Assert.Equal(capture, new BotSearch().FindBestMove(position, Side.Black, 1, new Engine.RandomSource(1)));
        Assert.NotEqual(capture, new BotSearch().FindBestMove(position, Side.Black, EasyChoice.SearchDepth, new Engine.RandomSource(1)));

        int taken = 0;
        for (int seed = 1; seed <= 100; seed++)
            if (EasyChoice.Choose(new BotSearch(), position, Side.Black, new Engine.RandomSource(seed)) == capture) taken++;
        // The capture is still a permitted move, so the random choice may pick it now and then; at
        // most 10 times in 100 seeds is accepted.
        Assert.InRange(taken, 0, 10);
    }

    /// <summary>
    /// Level and budget are set before the bot gets its first turn. The caller owns the returned
    /// game and must dispose it.
    /// </summary>
    private static ChessGame Load(string diagram, BotLevel level)
    {
        var game = ChessGame.Load(diagram);
        game.Bot.level = level;
        game.Bot.thinkingNodeBudget = NodeBudget(level);
        return game;
    }

    // Black's turn: the bot thinks (a deep level on its background task, waited for here), and its move lands.
    private static void LetTheBotMove(ChessGame game, bool start)
    {
        // `start` is true when the diagram is fresh and no move has passed the turn to Black, so
        // the turn is set by hand. After a real move by White it is false.
        if (start)
        {
            game.Match.currentPlayerColor = PieceColor.BLACK;
            game.Bot.TryMakeMove();
        }
        if (game.Bot.level.UsesDeepSearch())
        {
            Assert.True(game.Bot.IsThinking, "the bot is not thinking on Black's turn");
            game.AwaitTheBotsAnswer();
        }
        game.Settle();
    }

    /// <summary>
    /// Reads single digits at fixed places and skips the dash: "02-07" gives column 0, row 2 and
    /// column 0, row 7.
    /// </summary>
    private static (int From, int To) Cells(string move)
        => (CellIndex.Of(move[0] - '0', move[1] - '0'), CellIndex.Of(move[3] - '0', move[4] - '0'));
}
