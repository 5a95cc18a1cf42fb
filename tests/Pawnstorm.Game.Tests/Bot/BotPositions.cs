namespace Pawnstorm.Game.Tests.Bot;

/// <summary>Boards the bot tests share.</summary>
public static class BotPositions
{
    /// <summary>A crowded middle game: pins, captures for both sides, an en passant chance on row 3.</summary>
    public const string CrowdedMiddleGame = """
        r . b . k . . r
        p p . . . p p p
        . . n . . q . .
        . . . p P . . .
        . b . . n . . .
        . . N . . N . .
        P P P B . P P P
        R . . Q K B . R
        """;
}
