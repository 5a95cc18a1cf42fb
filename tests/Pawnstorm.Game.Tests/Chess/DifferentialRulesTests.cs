/*
 * Keeps two statements of the rules in step: a loaded ChessGame and a PlainRules model that
 * ModelOf copies from its board. Each ply compares the two diagrams, then the answers for both
 * colours, then draws one move from the model's list and makes it on both sides, so the next ply
 * starts by comparing what that move did. A game ends when the mover has no move or the ply limit
 * is reached, and the board is then reloaded and copied again. The counters run across all games,
 * and the closing assertions use them to reject a run that missed the rare cases.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Chess;

/// <summary>
/// Plays random games on the real board and compares, at every position, what the board offers with what the
/// plain array statement of the rules says: each side's permitted moves in order, check and mate, the bot's move
/// lists, and the board after each move.
/// </summary>
public class DifferentialRulesTests
{
    /// <summary>
    /// Positions is the total over all games and MaxPlies caps one game, so a full run takes at
    /// least 4000 / 160 = 25 games.
    /// </summary>
    private const int Positions = 4000;
    private const int MaxPlies = 160;

    [Fact]
    public void Board_AgreesWithThePlainRules_OverRandomGames()
    {
        // The fixed seed repeats the same draws, so a failure comes back at the same game and ply.
        var random = new Random(20261223);
        using var game = ChessGame.Load().WithoutBot();
        int positions = 0, checks = 0, mates = 0, enPassants = 0, promotions = 0, games = 0;
        var botMoves = new List<BotController.BotMove>();

        while (positions < Positions)
        {
            games++;
            if (games > 1) game.Reload();
            var model = ModelOf(game.Board);
            int mover = PlainRules.White;
            for (int ply = 0; ply < MaxPlies && positions < Positions; ply++)
            {
                positions++;
                string where = $"game {games}, ply {ply}:\n{model.Diagram()}";
                Assert.True(model.Diagram() == game.Diagram(), $"boards differ at {where}\ngame:\n{game.Diagram()}");

                // Taken before the queries below, so a query that leaves the board changed is
                // caught here and not blamed on the next move.
                var before = BoardLinks.Of(game.Board);
                foreach (int colour in new[] { PlainRules.White, PlainRules.Black })
                {
                    // The cast holds only while PieceColor and PlainRules number the colours
                    // alike.
                    var color = (PieceColor)colour;
                    bool check = model.InCheck(colour);
                    Assert.True(check == game.Board.IsCheck(color), $"check of {color} at {where}");
                    Assert.True(check == game.Board.IsKingAttacked(color), $"quick check of {color} at {where}");
                    bool mate = model.Mated(colour);
                    Assert.True(mate == game.Board.IsCheckMate(color), $"mate of {color} at {where}");
                    if (check) checks++;
                    if (mate) mates++;

                    var expected = Format(model.PermittedMoves(colour));
                    Assert.True(expected == Format(PermittedByHighlight(game, color)), $"permitted moves of {color} at {where}");
                    // The list is reused for every call, so the comparison also needs the call to
                    // drop the moves left from the previous one.
                    game.Bot.GetAllLegalMoves(color, botMoves);
                    Assert.True(expected == Format(botMoves.Select(m => (m.piece!.myCell.Index, m.target!.Index))), $"bot's moves of {color} at {where}");
                }
                Assert.Equal(before, BoardLinks.Of(game.Board));

                var moves = model.PermittedMoves(mover);
                if (moves.Count == 0) break;
                var (from, to) = moves[random.Next(moves.Count)];
                int promoteTo = new[] { PlainRules.Queen, PlainRules.Bishop, PlainRules.Knight, PlainRules.Rook }[random.Next(4)];
                // Pawns here capture straight ahead, so a pawn that changes column is taking en
                // passant: 28 to 21 goes from column 4 to column 5. This must be read before Apply
                // moves the pawn.
                if (model.TypeAt(from) == PlainRules.Pawn && from % 8 != to % 8) enPassants++;
                if (model.Promotes(from, to)) promotions++;
                Play(game, from, to, model.Promotes(from, to) ? promoteTo : -1);
                model.Apply(from, to, promoteTo);
                // Swaps the sides, since the two colour numbers add up to 3.
                mover = 3 - mover;
            }
        }

        // The random games must have reached the positions the rules are about.
        Assert.True(checks > 100, $"only {checks} checks seen");
        Assert.True(mates > 0, "no mate seen");
        Assert.True(enPassants > 0, "no en passant played");
        Assert.True(promotions > 0, "no promotion played");
    }

    /// <summary>
    /// Copies only colour and type, not the move flags, so it suits a board that has just been
    /// loaded.
    /// </summary>
    private static PlainRules ModelOf(Board board)
    {
        var model = new PlainRules();
        foreach (var cell in board.cells)
            if (cell.piece is { } p) model.Squares[cell.Index] = PlainRules.Encode((int)p.pieceColor, (int)p.pieceType);
        return model;
    }

    // Highlight as the device that is not moving runs it online: the same cut-down, and no markers made.
    private static List<(int, int)> PermittedByHighlight(ChessGame game, PieceColor color)
    {
        var network = game.Network;
        var kind = network.gameType;
        var own = network.myPlayer!.myPicecolor;
        game.PlayAs(color == PieceColor.WHITE ? PieceColor.BLACK : PieceColor.WHITE);
        var moves = new List<(int, int)>();
        try
        {
            foreach (var cell in game.Board.cells)
            {
                if (cell.piece is not { } piece || piece.pieceColor != color) continue;
                piece.Highlight();
                Assert.Empty(piece.indicators);
                foreach (var road in piece.availableRoads)
                    foreach (var target in road.cells)
                        if (piece.CanMoveToTargetCell(target)) moves.Add((cell.Index, target.Index));
            }
        }
        finally
        {
            // The same game plays on after this query, so its network settings are put back even
            // when an assertion throws.
            network.gameType = kind;
            network.myPlayer.myPicecolor = own;
        }
        return moves;
    }

    /// <summary>
    /// Steps through the whole glide so the piece has arrived before the next comparison; a
    /// negative promoteTo means no promotion.
    /// </summary>
    private static void Play(ChessGame game, int from, int to, int promoteTo)
    {
        var piece = game.Board.cells[from].piece!;
        piece.MoveToTarget(game.Board.cells[to]);
        game.Driver.StepSeconds(Piece.MoveDuration);
        if (promoteTo < 0) return;
        game.Match.currentPiece = piece;
        game.Match.SelectPieceSelected(promoteTo);
    }

    /// <summary>
    /// Writes column then row for each end, so 52 to 36 becomes "46-44". Joining in sequence makes
    /// a different order fail too.
    /// </summary>
    private static string Format(IEnumerable<(int from, int to)> moves)
        => string.Join(" ", moves.Select(m => $"{m.from % 8}{m.from / 8}-{m.to % 8}{m.to / 8}"));
}
