/*
 * Builds the help cards afresh on each call, every one from a title, a sentence and a diagram
 * parsed out of two eight-by-eight texts: the pieces first, then the marks laid over the same
 * cells. The marks are written by hand, not worked out from the chess code, so a change to a rule
 * needs its sentence and both texts changed here too. The texts are raw strings: the indentation
 * of the closing quotes is cut from each row, so a row may not start to the left of them. The move
 * time passed in reaches only the timer card, whose sentence gets it through the helper at the
 * end.
 */
using System.Globalization;

namespace Pawnstorm.Game.Menu;

/// <summary>
/// The pages of "How to play": each way this game's rules differ from the chess a player knows, in a sentence and
/// a picture. Every picture is a real position, so what it marks is what the board would allow there.
/// </summary>
public static class HowToPlayRules
{
    /// <summary>The pages in the order they are shown; <paramref name="moveSeconds"/> is the time for one move.</summary>
    public static IReadOnlyList<RuleCard> All(float moveSeconds) =>
    [
        new("Pawns take straight ahead",
            "A pawn takes the piece right in front of it. It never takes on a diagonal.",
            RuleDiagram.Parse("""
                . . . . . . . k
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . b n b . . .
                . . . P . . . .
                . . . . . . . .
                K . . . . . . .
                """, """
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . # x # . . .
                . . . * . . . .
                . . . . . . . .
                . . . . . . . .
                """, (2, 3, 3, 3))),
        new("En passant lasts",
            "A pawn goes diagonally only to take a pawn that passed it with a two-row step, and that chance stays open until the passing pawn moves again.",
            RuleDiagram.Parse("""
                . . . . . . . k
                . . . . . . . .
                . . . . . . . .
                . . . p P . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                K . . . . . . .
                """, """
                . . . . . . . .
                . . . - . . . .
                . . . x o . . .
                . . . - * . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                """, (2, 1, 4, 4))),
        new("Kings never take",
            "A king steps only onto empty cells. It cannot take a piece, even one standing next to it.",
            RuleDiagram.Parse("""
                . . . . . . . k
                . . . . . . . .
                . . . n . . . .
                . . . K . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                """, """
                . . . . . . . .
                . . . . . . . .
                . . o # o . . .
                . . o * o . . .
                . . o o o . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                """, (2, 2, 3, 3))),
        new("No castling",
            "The king and the rook never jump past each other. Each moves on its own.",
            RuleDiagram.Parse("""
                . . . . k . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . K . . R
                """, """
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . o o . .
                . . . . * o # .
                """, (4, 6, 4, 2))),
        new("Check",
            "While your king is in check, only a move that ends the check is allowed. Out of check, a move that leaves your king open is not refused.",
            RuleDiagram.Parse("""
                . . . . . . . k
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                r . B . . . . .
                . . . . . . . .
                . . . . . . . .
                K . . . . . . .
                """, """
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . * . . . . .
                . . . . . . . .
                o . . . . . . .
                ! . . . . . . .
                """, (0, 4, 4, 4))),
        new("No draws",
            "No position is called a draw, not even two bare kings. The game goes on until a king is mated or a player leaves.",
            RuleDiagram.Parse("""
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . k . . . .
                . . . . . . . .
                . . . . . K . .
                . . . . . . . .
                . . . . . . . .
                """, """
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                """, (2, 2, 4, 4))),
        new("The move timer",
            $"Each move has {Seconds(moveSeconds)}. When the time runs out, the turn passes to the other side without a move.",
            RuleDiagram.Parse("""
                . . . . . . . k
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . N . . .
                . . . . . . . .
                . . . . . . . .
                K . . . . . . .
                """, """
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                . . . . . . . .
                """, (3, 3, 3, 3), showsTimer: true)),
    ];

    /// <summary>
    /// Turns the move time into the words that stand after "Each move has" in the timer card's
    /// sentence, number and unit together, so the caller adds no unit of its own. A time of 30
    /// gives "30 seconds", so the card reads "Each move has 30 seconds."
    /// </summary>
    private static string Seconds(float seconds)
    {
        // The format keeps at least one digit before the point and at most one after it, and drops
        // the point when no decimal is left: 30 gives "30", 2.5 gives "2.5", 0.5 gives "0.5" and
        // 12.34 is rounded to "12.3". The invariant culture keeps the decimal mark a point on
        // every device, in line with the English sentence around it; under a culture that writes a
        // comma, 2.5 would read "2,5".
        var n = seconds.ToString("0.#", CultureInfo.InvariantCulture);
        // The singular is chosen by the number itself and not by its text. A float holds 1
        // exactly, so the plain comparison is enough for a time set to one second, and the
        // formatted text is not used then. Other values take the plural, zero and fractions
        // included: 0 reads "0 seconds" and 0.5 reads "0.5 seconds".
        return seconds == 1f ? "1 second" : $"{n} seconds";
    }
}
