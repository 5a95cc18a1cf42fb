namespace Pawnstorm.Game.Menu;

/// <summary>
/// The length rule of player names and room names: 3 to 12 UTF-16 code units, taken as typed (no trimming, no change
/// of case), so a room name means the same room on every device.
/// </summary>
public static class NameLength
{
    public const int Min = 3;
    public const int Max = 12;

    public static bool IsAllowed(string text) => text.Length is >= Min and <= Max;
}
