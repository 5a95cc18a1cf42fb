using System.Text;
using Pawnstorm.Engine;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Game.Match.Aids;

/// <summary>
/// The moves of the game so far, one entry per turn, as the board saw them on this device: "g1-f3", a capture
/// "e4xe5" (en passant too), a promotion "c7-c8=Q", and a turn that ran out of time with no move "(time)".
/// </summary>
public sealed class MoveList : Behaviour
{
    /// <summary>What a turn without a move shows.</summary>
    public const string TimeoutEntry = "(time)";

    private readonly List<string> turns = new();
    private bool movedThisTurn;

    /// <summary>The turns so far, White's first.</summary>
    public IReadOnlyList<string> Turns => turns;

    /// <summary>Counts every change, so a view redraws only when this differs from what it showed.</summary>
    public int Version { get; private set; }

    /// <summary>The list of the loaded "Game" scene, or null where a scene has none.</summary>
    public static MoveList? Find() => App.Current.Instances.Get<MoveList>();

    protected override void OnCreated() => App.Instances.TryRegister(this);

    /// <summary>A piece set off from one cell to another; a capture when it takes a piece there or in passing.</summary>
    public void Moved(Cell from, Cell to, bool capture)
    {
        turns.Add($"{CellName(from)}{(capture ? 'x' : '-')}{CellName(to)}");
        movedThisTurn = true;
        Version++;
    }

    /// <summary>The pawn that has just moved became another piece.</summary>
    public void Promoted(Piece.PieceType type)
    {
        if (turns.Count == 0) return;
        turns[^1] += "=" + Letter(type);
        Version++;
    }

    /// <summary>The turn passed: one that passed without a move is a timeout.</summary>
    public void TurnEnded()
    {
        if (!movedThisTurn)
        {
            turns.Add(TimeoutEntry);
            Version++;
        }
        movedThisTurn = false;
    }

    /// <summary>The move number of a turn ("1." for the first two).</summary>
    public static string MoveNumber(int turn) => $"{turn / 2 + 1}.";

    /// <summary>The whole list, one move to a line: "1. g1-f3  b8-c6".</summary>
    public string Text()
    {
        var text = new StringBuilder();
        for (int i = 0; i < turns.Count; i += 2)
        {
            text.Append(MoveNumber(i)).Append(' ').Append(turns[i]);
            if (i + 1 < turns.Count) text.Append("  ").Append(turns[i + 1]);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>A cell's name: its file a to h from the left of White's side, its rank 1 to 8 from White's back row.</summary>
    public static string CellName(Cell cell) => $"{(char)('a' + cell.x)}{8 - cell.y}";

    private static char Letter(Piece.PieceType type) => type switch
    {
        Piece.PieceType.QUEEN => 'Q',
        Piece.PieceType.ROOK => 'R',
        Piece.PieceType.BISHOP => 'B',
        Piece.PieceType.KNIGHT => 'N',
        Piece.PieceType.KING => 'K',
        _ => 'P',
    };
}
