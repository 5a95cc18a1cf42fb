/*
 * Plays seeded random games on several statements of the chess rules in step and fails at the
 * first position where they differ. One test pairs the plain array model with the rules library;
 * the other adds the real board and the bot's move list. At each ply the states are compared
 * first, then check, mate and move lists for both colours, and only then is one random permitted
 * move played on all of them. The helpers build the model from a position or a board, read the
 * board's moves through Highlight, and play a move through the scene.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Rules;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Chess;

/// <summary>
/// Plays random games and compares, at every position, what the plain array statement of the rules says with what
/// the rules library says of a position it plays by itself, and with what the real board offers: each side's
/// permitted moves in order, check and mate, the bot's move lists, and the board after each move. The board's own
/// position must stay the library's position move for move.
/// </summary>
public class DifferentialRulesTests
{
    /// <summary>
    /// The board test covers a tenth of the positions of the rules test; each of its moves steps
    /// the scene through MoveDuration.
    /// </summary>
    private const int Positions = 4000;
    private const int RulesPositions = 40000;
    /// <summary>
    /// Random play can wander on without a mate, so a game is cut off here and a new one starts
    /// from the standard layout.
    /// </summary>
    private const int MaxPlies = 160;
    private static readonly int[] PromotionChoices = { PlainRules.Queen, PlainRules.Bishop, PlainRules.Knight, PlainRules.Rook };

    [Fact]
    public void Rules_AgreeWithThePlainRules_OverRandomGames()
    {
        // The fixed seed repeats the same games on every run. Adding, removing or reordering a
        // draw changes all games after it, and with them the totals checked at the end.
        var random = new Random(20261224);
        var moves = new Move[Position.MaxMovesPerSide];
        int positions = 0, checks = 0, mates = 0, enPassants = 0, promotions = 0, games = 0;

        while (positions < RulesPositions)
        {
            games++;
            var rules = Diagram.Parse(BoardLayout.Standard.ToString());
            var model = ModelOf(rules);
            int mover = PlainRules.White;
            for (int ply = 0; ply < MaxPlies && positions < RulesPositions; ply++)
            {
                positions++;
                string where = $"game {games}, ply {ply}:\n{model.Diagram()}";
                // Comparing the cells before anything else pins a difference to the move just
                // played, instead of letting it surface later as a wrong move list.
                Assert.True(model.Diagram() == rules.ToString(), $"positions differ at {where}\nrules:\n{rules}");
                AssertDoubleStepsAgree(model, rules, where);

                // Both colours are examined at every ply, not just the one to move. The casts need
                // the model, the library and the board to number colours alike.
                foreach (int colour in new[] { PlainRules.White, PlainRules.Black })
                {
                    var side = (Side)colour;
                    bool check = model.InCheck(colour);
                    Assert.True(check == rules.IsCheck(side), $"check of {side} at {where}");
                    bool mate = model.Mated(colour);
                    Assert.True(mate == rules.IsCheckMate(side), $"mate of {side} at {where}");
                    if (check) checks++;
                    if (mate) mates++;
                    // The buffer is reused for every call, so only its first n entries belong to
                    // this side.
                    int n = rules.PermittedMoves(side, moves, out bool inCheck);
                    Assert.True(check == inCheck, $"the check reported with the moves of {side} at {where}");
                    Assert.True(Format(model.PermittedMoves(colour)) == Format(moves.Take(n).Select(m => (m.From, m.To))), $"permitted moves of {side} at {where}");
                    // IsPermitted is a separate way to ask the same question, and it is tried on
                    // at most the first three moves of each list.
                    foreach (var (from, to) in model.PermittedMoves(colour).Take(3))
                        Assert.True(rules.IsPermitted(from, to), $"{from}-{to} of {side} at {where}");
                }

                var permitted = model.PermittedMoves(mover);
                // An empty list ends the game, whether by mate or by stalemate.
                if (permitted.Count == 0) break;
                var (moveFrom, moveTo) = permitted[random.Next(permitted.Count)];
                // A promotion piece is drawn on every ply, needed or not, so each ply takes
                // exactly two numbers from the generator.
                int promoteTo = PromotionChoices[random.Next(4)];
                if (model.TypeAt(moveFrom) == PlainRules.Pawn && moveFrom % 8 != moveTo % 8) enPassants++;
                // This must be asked before Apply, which changes the cells it looks at.
                if (model.Promotes(moveFrom, moveTo)) promotions++;
                rules.Make(new Move(moveFrom, moveTo), (PieceKind)promoteTo);
                model.Apply(moveFrom, moveTo, promoteTo);
                // White and Black add up to 3, so the subtraction swaps them.
                mover = 3 - mover;
            }
        }

        // These minimums keep the test from passing on games that hardly ever reached a check, a
        // mate or a promotion.
        Assert.True(checks > 1000, $"only {checks} checks seen");
        Assert.True(mates > 10, $"only {mates} mates seen");
        Assert.True(enPassants > 10, $"only {enPassants} en passant captures played");
        Assert.True(promotions > 10, $"only {promotions} promotions played");
    }

    [Fact]
    public void Board_AgreesWithThePlainRules_OverRandomGames()
    {
        var random = new Random(20261223);
        using var game = ChessGame.Load().WithoutBot();
        int positions = 0, checks = 0, mates = 0, enPassants = 0, promotions = 0, games = 0;
        var botMoves = new List<BotController.BotMove>();

        while (positions < Positions)
        {
            games++;
            // The first game uses the scene as loaded; later ones reload it, and the model and
            // rules position are then rebuilt from the fresh board.
            if (games > 1) game.Reload();
            var model = ModelOf(game.Board);
            var rules = Diagram.Parse(game.Diagram());
            int mover = PlainRules.White;
            for (int ply = 0; ply < MaxPlies && positions < Positions; ply++)
            {
                positions++;
                string where = $"game {games}, ply {ply}:\n{model.Diagram()}";
                Assert.True(model.Diagram() == game.Diagram(), $"boards differ at {where}\ngame:\n{game.Diagram()}");
                // The board's own position is compared with one that plays the moves by itself, so
                // a mistake in how the scene updates it cannot hide.
                Assert.True(rules.HasSameCells(game.Board.Position), $"the board's position is not the rules' own at {where}\nboard's:\n{game.Board.Position}");

                // The links between cells and pieces are recorded before the questions and
                // compared after both colours, because working out check, mate and moves must
                // leave the board as it was.
                var before = BoardLinks.Of(game.Board);
                foreach (int colour in new[] { PlainRules.White, PlainRules.Black })
                {
                    var color = (PieceColor)colour;
                    bool check = model.InCheck(colour);
                    Assert.True(check == game.Board.IsCheck(color), $"check of {color} at {where}");
                    // The quick test must give the same answer as the full one for both colours.
                    Assert.True(check == game.Board.IsKingAttacked(color), $"quick check of {color} at {where}");
                    Assert.True(check == rules.IsCheck(color.ToSide()), $"the rules' check of {color} at {where}");
                    bool mate = model.Mated(colour);
                    Assert.True(mate == game.Board.IsCheckMate(color), $"mate of {color} at {where}");
                    Assert.True(mate == rules.IsCheckMate(color.ToSide()), $"the rules' mate of {color} at {where}");
                    if (check) checks++;
                    if (mate) mates++;

                    var expected = Format(model.PermittedMoves(colour));
                    Assert.True(expected == Format(PermittedByHighlight(game, color)), $"permitted moves of {color} at {where}");
                    // The list is passed in and reused, so it has to be read before the next call
                    // fills it.
                    game.Bot.GetAllLegalMoves(color, botMoves);
                    Assert.True(expected == Format(botMoves.Select(m => (m.piece!.myCell.Index, m.target!.Index))), $"bot's moves of {color} at {where}");
                }
                Assert.Equal(before, BoardLinks.Of(game.Board));

                var moves = model.PermittedMoves(mover);
                if (moves.Count == 0) break;
                var (from, to) = moves[random.Next(moves.Count)];
                int promoteTo = new[] { PlainRules.Queen, PlainRules.Bishop, PlainRules.Knight, PlainRules.Rook }[random.Next(4)];
                if (model.TypeAt(from) == PlainRules.Pawn && from % 8 != to % 8) enPassants++;
                if (model.Promotes(from, to)) promotions++;
                // Play gets -1 when nothing promotes and then skips the choice of a piece, while
                // the rules and the model are handed the drawn piece on every move.
                Play(game, from, to, model.Promotes(from, to) ? promoteTo : -1);
                rules.Make(new Move(from, to), (PieceKind)promoteTo);
                model.Apply(from, to, promoteTo);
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
    /// Only colours and kinds are copied, not the moved or double-step marks, so this suits the
    /// start of a game and not a position in the middle of one.
    /// </summary>
    private static PlainRules ModelOf(Position position)
    {
        var model = new PlainRules();
        for (int i = 0; i < 64; i++)
            if (!position[i].IsEmpty) model.Squares[i] = PlainRules.Encode((int)position[i].Side, (int)position[i].Kind);
        return model;
    }

    // The plain statement keeps the two-row marks per cell; the position keeps them on the pawns.
    private static void AssertDoubleStepsAgree(PlainRules model, Position rules, string where)
    {
        // Cells without a pawn are skipped, because the two sides keep the mark in different
        // places and can be compared only where a pawn stands.
        for (int i = 0; i < 64; i++)
            if (rules[i].Kind == PieceKind.Pawn && !rules[i].IsEmpty)
                Assert.True(model.DoubleStepped[i] == rules[i].JustDoubleMoved, $"two-row mark of the pawn on {i % 8},{i / 8} at {where}");
    }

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
        // PlayAs overwrites these settings, so they are saved here and put back in the finally
        // block, even when an assertion fails; otherwise later moves would run under the wrong
        // colour.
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
                // The roads hold candidate cells, and CanMoveToTargetCell decides which are
                // permitted. Moves are added by cell, road and target, and that order is compared
                // too.
                foreach (var road in piece.availableRoads)
                    foreach (var target in road.cells)
                        if (piece.CanMoveToTargetCell(target)) moves.Add((cell.Index, target.Index));
            }
        }
        finally
        {
            network.gameType = kind;
            network.myPlayer.myPicecolor = own;
        }
        return moves;
    }

    private static void Play(ChessGame game, int from, int to, int promoteTo)
    {
        // The piece is fetched before the move, because its cell is emptied when it sets off.
        var piece = game.Board.cells[from].piece!;
        piece.MoveToTarget(game.Board.cells[to]);
        game.Driver.StepSeconds(Piece.MoveDuration);
        if (promoteTo < 0) return;
        // The promotion choice acts on the match's current piece. No press selected one here, so
        // it is set by hand, and only after the pawn has landed.
        game.Match.currentPiece = piece;
        game.Match.SelectPieceSelected(promoteTo);
    }

    /// <summary>
    /// Each cell is written column first: 52 to 36 becomes "46-44", since 52 is column 4, row 6.
    /// Moves are joined as they come, so equal strings mean equal order as well as equal moves.
    /// </summary>
    private static string Format(IEnumerable<(int from, int to)> moves)
        => string.Join(" ", moves.Select(m => $"{m.from % 8}{m.from / 8}-{m.to % 8}{m.to / 8}"));
}
