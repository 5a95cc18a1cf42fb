/*
 * Compares two routes to the same search: through the bot of a loaded game, and through
 * `BotSearch` on a bare position. Both start from equal seeds, and they must agree on the move, on
 * the number of positions visited and on the random numbers used up. A second test checks that
 * repeated searches allocate no memory and leave the position as it was.
 */
using Pawnstorm.Engine;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Tests.Bot;

/// <summary>The bot's search on a position of the rules library alone, with no scene and no App.</summary>
public class BotSearchOnPositionTests
{
    /// <summary>
    /// Each entry is a position and a depth in plies; the test uses the depth as its random seed as
    /// well.
    /// </summary>
    public static TheoryData<string, int> Searches => new()
    {
        { NamedPositions.Start, 3 },
        { NamedPositions.CrowdedMiddleGame, 3 },
        { NamedPositions.CrowdedMiddleGame, 4 },
        { NamedPositions.EnPassantOpen, 4 },
        { NamedPositions.PromotionByCapture, 4 },
        { NamedPositions.RookMatesOnTheBackRow, 3 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void FindBestMove_OnThePositionAlone_ChoosesWhatTheBotChoosesOnTheBoard_WithTheSameDraws(string name, int depth)
    {
        var named = NamedPositions.Get(name);
        using var game = named.Load();
        game.Bot.searchDepth = depth;
        game.App.Random.Reseed(depth);
        var onBoard = game.Bot.FindBestMove();
        // The next number after the search shows how far the sequence has run. If one route drew
        // even once more than the other, the comparison below would fail.
        float nextOnBoard = game.App.Random.NextSingle();

        var random = new RandomSource(depth);
        var search = new BotSearch();
        var move = search.FindBestMove(named.ToPosition(), Side.Black, depth, random);

        // Either both routes find a move or neither does; the cells are compared only when there
        // is one.
        Assert.Equal(onBoard.piece is null, move is null);
        if (move is { } m)
        {
            Assert.Same(onBoard.piece, game.Board.cells[m.From].piece);
            Assert.Same(onBoard.target, game.Board.cells[m.To]);
        }
        Assert.Equal(nextOnBoard, random.NextSingle());
        Assert.Equal(game.Bot.positionsVisited, search.PositionsVisited);
    }

    [Fact]
    public void FindBestMove_OnThePositionAlone_OnceWarm_AllocatesNothing()
    {
        var position = NamedPositions.Get(NamedPositions.CrowdedMiddleGame).ToPosition();
        var before = position.Clone();
        var random = new RandomSource(5);
        var search = new BotSearch();
        var first = search.FindBestMove(position, Side.Black, 3, random);
        // Together with the search above, three runs go unmeasured, so one-time set-up is over
        // before the counting starts.
        for (int i = 0; i < 2; i++) search.FindBestMove(position, Side.Black, 3, random);

        // The least of a few searches: the runtime's own first-time work (a method compiled again once it runs hot)
        // may land in one of them, while anything the search itself allocates shows in every one.
        long bytes = long.MaxValue;
        Move? again = null;
        for (int i = 0; i < 3; i++)
        {
            // The counter covers this thread alone, so allocations by tests running on other
            // threads do not disturb it.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            again = search.FindBestMove(position, Side.Black, 3, random);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }

        Assert.NotNull(first);
        // Guards against an empty result: zero bytes would mean little if the search had hardly
        // looked at anything.
        Assert.True(search.PositionsVisited > 1000);
        Assert.Equal(0, bytes);
        Assert.NotNull(again);
        Assert.True(position.HasSameCells(before), "the search changed the position it was given");
    }
}
