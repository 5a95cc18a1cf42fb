/*
 * Supplies the bot's benchmark with its workload: named chess boards drawn as text, from the full
 * starting array through crowded middle games to near-empty endings and boards where Black stands
 * in check. The bench program walks the array by index, hands each diagram to BoardLayout.Parse to
 * build a scene, and later uses the same index to print the name beside the timing. Nothing here
 * is computed or changed at run time, so what matters to a maintainer is the diagrams' shape and
 * the array's order and length, which decide what the printed medians and worst cases mean.
 */
namespace Pawnstorm.Bench.Bot;

/// <summary>The fixed positions the bot is timed on, Black (the bot) to move in each.</summary>
internal static class Positions
{
    /// <summary>
    /// Upper case is White and lower case Black, with rank 8 on the first line and file a at the
    /// left, so the last line is rank 1. The raw strings drop the shared indentation, leaving eight
    /// lines of eight squares. A diagram holds no side to move. Check follows from the placement
    /// alone: in "black in check by a bishop" the piece on b5 reaches e8 through the empty c6 and
    /// d7, so putting a piece on either square would end the check. Adding or altering an entry
    /// shifts the medians, which makes results incomparable with earlier runs. The verbose report
    /// pads names to 34 characters.
    /// </summary>
    public static readonly (string Name, string Diagram)[] All =
    {
        ("start", """
            r n b q k b n r
            p p p p p p p p
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            P P P P P P P P
            R N B Q K B N R
            """),
        ("opening e-pawn", """
            r n b q k b n r
            p p p p p p p p
            . . . . . . . .
            . . . . . . . .
            . . . . P . . .
            . . . . . . . .
            P P P P . P P P
            R N B Q K B N R
            """),
        ("opening knights out", """
            r . b q k b . r
            p p p p . p p p
            . . n . . n . .
            . . . . p . . .
            . . . . P . . .
            . . N . . N . .
            P P P P . P P P
            R . B Q K B . R
            """),
        ("opening bishops out", """
            r . b q k . . r
            p p p p . p p p
            . . n . . n . .
            . . b . p . . .
            . . B . P . . .
            . . N . . N . .
            P P P P . P P P
            R . B Q K . . R
            """),
        ("opening queen early", """
            r n b . k b n r
            p p p . p p p p
            . . . . . . . .
            . . . q . . . .
            . . . . . . . .
            . . N . . . . .
            P P P P . P P P
            R . B Q K B N R
            """),
        ("middle game open centre", """
            r . b q . r k .
            p p . . b p p p
            . . n p . n . .
            . . p . p . . .
            . . B . P . . .
            . . N P . N . .
            P P P . . P P P
            R . B Q . R K .
            """),
        ("middle game closed", """
            r . b q . r k .
            p p . n b p p p
            . . p p . n . .
            . . . . p . . .
            . . P P P . . .
            . . N . B N . .
            P P . . . P P P
            R . . Q K B . R
            """),
        ("middle game queens active", """
            r . . . k . . r
            p p p . . p p p
            . . n b . q . .
            . . . p . . . .
            . . . P . . b .
            . . P . . N . .
            P P . . Q P P P
            R N B . K . . R
            """),
        ("middle game tactics", """
            . . r q . r k .
            p b . . b p p p
            . p n p . n . .
            . . p . p . . .
            . . P . P . . .
            . P N P B N . .
            P B . . Q P P P
            . . R . . R K .
            """),
        ("middle game unbalanced", """
            . . k r . . . r
            p p p . . p p p
            . . n . b . . .
            . . . . p . . .
            . . B . . . q .
            . . . . . . P .
            P P P . . P . P
            . . K R . Q . R
            """),
        ("middle game many captures", """
            r . b . k . n r
            p p . p . p p p
            . . n . . . . .
            . B p . p . . q
            . . . P P . . .
            . . N . . N . .
            P P P . . P P P
            R . . Q K . . R
            """),
        ("middle game after trades", """
            . . . r . . k .
            p p . . . p p p
            . . . . b . . .
            . . . p . . . .
            . . . P . . . .
            . . . . B N . .
            P P . . . P P P
            . . . R . . K .
            """),
        ("ending rooks", """
            . . . . . . k .
            . . . . . p p .
            . . . . . . . p
            . . . . . . . .
            . . . . . . . .
            . . . . . . . P
            . . . . . P P .
            . r . . . R K .
            """),
        ("ending queen against rook", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . q . . . .
            . . . . . . . .
            . . . . R . . .
            . . . . . . . .
            . . . . K . . .
            """),
        ("ending pawns race", """
            . . . . . . . .
            . p . . . k . .
            . . . . . . p .
            . . . . . . . .
            . . . . . . . .
            . P . . . . . .
            . . . . . . P K
            . . . . . . . .
            """),
        ("ending minor pieces", """
            . . . . . . . .
            . . . . k . . .
            . . . n . p . .
            . . . . . . . .
            . . B . . . . .
            . . . . . P . .
            . . . . K . . .
            . . . . . . . .
            """),
        ("ending promotion near", """
            . . . . . . . .
            . . . . . . . .
            . . k . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . p . . . K . P
            . . . . . . . .
            """),
        ("ending two rooks", """
            . . . . . . k .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            r r . . . . . K
            """),
        ("black in check by a bishop", """
            r n b q k b n r
            p p p . . p p p
            . . . p . . . .
            . B . . p . . .
            . . . . P . . .
            . . . . . . . .
            P P P P . P P P
            R N B Q K . N R
            """),
        ("black in check by a queen", """
            r . b . k b n r
            p p p . . . p p
            . . n . . . . .
            . . . . p . . Q
            . . . . . . . .
            . . . . . . . .
            P P P . . P P P
            R N B . K B N R
            """),
        ("black in check by a knight", """
            r . b q k b . r
            p p p . . p p p
            . . n N . n . .
            . . . . p . . .
            . . . . P . . .
            . . . . . . . .
            P P P P . P P P
            R . B Q K B N R
            """),
        ("black in check in the middle game", """
            r . . . k . . r
            p p p . . p p p
            . . n b . q . .
            . . . p . . . .
            . . . P . . b .
            . . P . R N . .
            P P . . . P P P
            . N B . K . . R
            """),
        ("black in check in the ending", """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . q . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . R . . K
            """),
        ("black nearly mated", """
            . . . . . . . k
            . . . . . . p p
            . . n . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . . . . . K
            """),
    };
}
