/*
 * Compares the bot with ReferenceBot on the list of scores for Black's root moves. One test uses
 * fixed diagrams, the other positions reached by seeded random play, and both end in
 * AssertRootScoresMatch. That helper runs the reference search, then simulates, scores and undoes
 * the bot's root moves one at a time. Scores are paired by their place in the list, so the order
 * in which moves are generated is tested too.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Bot;

/// <summary>
/// The bot's search must score every root move exactly as the plain search does, not only choose the same move:
/// a changed score that happens to leave the choice alone today would change it in another position. The positions
/// lean on what random games rarely reach: Black in check, mates for either side inside the horizon, no move.
/// </summary>
public class BotRootScoreTests
{
    /// <summary>
    /// Each entry is a label, used only in the failure message, and a diagram with Black to move.
    /// </summary>
    public static TheoryData<string, string> Positions => new()
    {
        { "black in check, a knight can block", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . R . . .
            . . . . . . . .
            . . n . . . . .
            . . . . . . . .
            . . . . K . . .
            """ },
        { "black can mate a cornered king", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . r .
            . . . . . . . .
            r . . . . . . K
            """ },
        { "white threatens mate, black must defend", """
            k . . . . . . .
            . . . . . . . .
            . K . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . R
            . . . . . . . .
            """ },
        { "black in check by a queen only a capture ends", """
            . . . k . . . r
            . . . Q . . . .
            . . . K . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            """ },
        { "crowded middle game with pins", NamedPositions.Diagram(NamedPositions.CrowdedMiddleGame) },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void RootScores_EqualThePlainSearch_InPositionsWithChecksAndMates(string name, string diagram)
    {
        using var game = ChessGame.Load(diagram).WithoutBot();
        for (int depth = 1; depth <= 4; depth++) AssertRootScoresMatch(game, depth, name);
    }

    [Fact]
    public void RootScores_EqualThePlainSearch_WhereRandomGamesPutBlackInCheck()
    {
        // Counts the positions actually compared. The loop stops at six, and the final assertion
        // demands at least three, so the test cannot pass by finding nothing to compare.
        int compared = 0;
        for (int seed = 1; seed <= 60 && compared < 6; seed++)
        {
            using var game = ChessGame.Load().WithoutBot();
            var random = new Random(seed);
            var moves = new List<BotController.BotMove>();
            var side = PieceColor.WHITE;
            for (int ply = 0; ply < 120; ply++)
            {
                // The same list is handed over on each ply, so this relies on GetAllLegalMoves
                // replacing the old contents; leftovers would let a stale move be played.
                game.Bot.GetAllLegalMoves(side, moves);
                if (moves.Count == 0) break;
                var move = moves[random.Next(moves.Count)];
                game.Play(move.piece!, move.target!);
                side = side == PieceColor.WHITE ? PieceColor.BLACK : PieceColor.WHITE;
                // Only checks on Black count, because the comparison searches for Black. One
                // position is taken per seed, then the next game starts.
                if (side == PieceColor.BLACK && game.Board.IsCheck(PieceColor.BLACK))
                {
                    AssertRootScoresMatch(game, 3, $"seed {seed}, ply {ply}");
                    compared++;
                    break;
                }
            }
        }
        Assert.True(compared >= 3, $"only {compared} random positions with Black in check were found");
    }

    /// <summary>
    /// Requires a depth of at least 1, since depth - 1 is passed on and 0 is what evaluates the
    /// board. At depth 1 each score is plain material after the move.
    /// </summary>
    private static void AssertRootScoresMatch(ChessGame game, int depth, string where)
    {
        var before = BoardLinks.Of(game.Board);
        var reference = new ReferenceBot(game.Board, game.App.Random, PieceColor.BLACK);
        // The seed does not influence the result: RootScores are recorded before a random amount
        // is added. It only makes the run repeatable.
        game.App.Random.Reseed(7);
        reference.FindBestMove(depth);

        var bot = game.Bot;
        var moves = new List<BotController.BotMove>();
        bot.GetAllLegalMoves(PieceColor.BLACK, moves);
        var scores = new List<float>();
        foreach (var move in moves.ToArray())
        {
            bot.SimulateMove(move.piece!, move.target!);
            // A full window for each root move keeps its score exact; a window narrowed by earlier
            // moves could return a mere bound. The last argument is false because White replies.
            scores.Add(bot.Minimax(depth - 1, float.NegativeInfinity, float.PositiveInfinity, false));
            bot.UndoMove();
        }

        // Exact float equality is intended, as scores are sums of whole piece values, 0, or plus
        // or minus 9999. If Black has no move, both lists are empty and match.
        Assert.True(reference.RootScores.SequenceEqual(scores),
            $"{where}, depth {depth}: plain [{string.Join(", ", reference.RootScores)}] but bot [{string.Join(", ", scores)}]");
        Assert.Equal(before, BoardLinks.Of(game.Board));
        Assert.Empty(bot.moveStack);
    }
}
