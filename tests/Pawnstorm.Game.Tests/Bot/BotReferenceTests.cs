/*
 * Checks the bot's search against ReferenceBot, a plainly written search over the same board and
 * random source. The main test replays seeded random games, runs both searches from the same
 * random seed, and compares the chosen move, the next random number and the board's links. The
 * other tests cover what surrounds a search: the board it leaves behind, the delay before a move
 * is played, and the result when no move exists.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Bot;

public class BotReferenceTests
{
    // (seed of the random game, plies played, deepest search compared)
    public static TheoryData<int, int, int> Games => new()
    {
        { 1, 0, 4 }, { 2, 6, 3 }, { 3, 14, 4 }, { 4, 24, 3 }, { 5, 36, 4 }, { 6, 50, 3 }, { 7, 70, 4 }, { 8, 90, 3 },
        { 9, 11, 3 }, { 10, 31, 3 }, { 11, 41, 3 }, { 12, 121, 4 },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void FindBestMove_ChoosesWhatThePlainSearchChooses_WithTheSameDraws(int seed, int plies, int deepest)
    {
        using var game = ChessGame.Load().WithoutBot();
        game.PlayRandomly(new Random(seed), plies);
        var bot = game.Bot;

        for (int depth = 1; depth <= deepest; depth++)
        {
            // Ties are broken by chance, so depths 1 to 3 are repeated with three random seeds;
            // depth 4 runs once.
            for (int draw = 0; draw < (depth < 4 ? 3 : 1); draw++)
            {
                // Seed 3 at depth 2, draw 1 gives 300 + 20 + 1 = 321, so no two combinations share
                // a random seed.
                int randomSeed = seed * 100 + depth * 10 + draw;
                var before = BoardLinks.Of(game.Board);

                game.App.Random.Reseed(randomSeed);
                var reference = new ReferenceBot(game.Board, game.App.Random, PieceColor.BLACK).FindBestMove(depth);
                // The number drawn after the search shows where it left the random source: one
                // tie-break draw more or fewer in either search would shift it.
                float referenceNext = game.App.Random.NextSingle();
                Assert.Equal(before, BoardLinks.Of(game.Board));

                game.App.Random.Reseed(randomSeed);
                bot.searchDepth = depth;
                var move = bot.FindBestMove();
                float next = game.App.Random.NextSingle();

                Assert.Same(reference.piece, move.piece);
                Assert.Same(reference.target, move.target);
                Assert.Equal(referenceNext, next);
                Assert.Equal(before, BoardLinks.Of(game.Board));
                Assert.Empty(bot.moveStack);
            }
        }
    }

    [Fact]
    public void FindBestMove_LeavesTheBoardAsItFoundIt()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.CrowdedMiddleGame)).WithoutBot();
        // A diagram carries no move history, so these flags are set by hand, before the snapshot
        // the search has to leave intact.
        game.PieceAt(3, 3).justDoubleMoved = true;
        game.PieceAt(0, 1).hasMoved = false;
        game.PieceAt(4, 3).hasMoved = true;
        var before = BoardLinks.Of(game.Board);

        game.Bot.searchDepth = 4;
        var move = game.Bot.FindBestMove();

        Assert.NotNull(move.piece);
        Assert.Equal(before, BoardLinks.Of(game.Board));
        Assert.Empty(game.Bot.moveStack);
    }

    [Fact]
    public void TryMakeMove_WaitsTheDelayThenPlaysOneMove()
    {
        using var game = ChessGame.Load();
        game.Match.currentPlayerColor = PieceColor.BLACK;
        var start = game.Diagram();

        game.Bot.TryMakeMove();
        // At 0.45 s the delay is still running and at 0.55 s it is over; a further MoveDuration
        // lets the piece arrive and the turn pass to White.
        game.Driver.StepSeconds(0.45);
        Assert.Equal(start, game.Diagram());
        Assert.DoesNotContain(game.Board.cells, c => c.piece is { hasMoved: true });

        game.Driver.StepSeconds(0.1);
        game.Driver.StepSeconds(Pawnstorm.Game.Chess.Piece.MoveDuration);
        Assert.Single(game.Board.cells, c => c.piece is { hasMoved: true, pieceColor: PieceColor.BLACK });
        Assert.Equal(PieceColor.WHITE, game.Match.currentPlayerColor);
    }

    [Fact]
    public void FindBestMove_NoPermittedMove_ReturnsNone()
    {
        using var game = ChessGame.Load(NamedPositions.Diagram(NamedPositions.QueenBesideTheKing));

        // Black is already mated here, so there is no candidate and the default value comes back.
        var move = game.Bot.FindBestMove();

        Assert.Equal(default(BotController.BotMove), move);
    }
}
