namespace Pawnstorm.Rules;

/// <summary>The cell index of column x and row y is x + 8·y; row 0 is Black's back row.</summary>
public static class CellIndex
{
    /// <summary>Cells on the board.</summary>
    public const int Count = 64;

    public static int Of(int x, int y) => x + 8 * y;

    public static int X(int index) => index & 7;

    public static int Y(int index) => index >> 3;

    public static bool IsOnBoard(int x, int y) => (uint)x < 8 && (uint)y < 8;
}
