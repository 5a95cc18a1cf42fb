/*
 * Runs CheckedState on a small door with three states, using Allows as the rule for which moves
 * are legal. A legal move returns true and logs nothing; a refused one returns false, keeps the
 * state and logs one error.
 */
namespace Pawnstorm.Engine.Tests;

public class CheckedStateTests
{
    private enum Door { Shut, Open, Locked }

    /// <summary>
    /// Locked has no way out, and a move from a state to itself is refused too, since neither is
    /// listed.
    /// </summary>
    private static bool Allows(Door from, Door to) => (from, to) switch
    {
        (Door.Shut, Door.Open) or (Door.Open, Door.Shut) or (Door.Shut, Door.Locked) => true,
        _ => false,
    };

    [Fact]
    public void CheckedState_AllowedMoves_ChangeTheStateAndLogNothing()
    {
        var app = new App();
        var door = new CheckedState<Door>("Door", Door.Shut, Allows, () => app.Log);

        Assert.True(door.MoveTo(Door.Open));
        Assert.True(door.MoveTo(Door.Shut));
        // Works only from Shut: Open to Locked is not an allowed pair.
        Assert.True(door.MoveTo(Door.Locked));

        Assert.True(door.Is(Door.Locked));
        Assert.Empty(app.Log.Entries);
    }

    [Fact]
    public void CheckedState_RefusedMove_KeepsTheStateAndLogsOneErrorWithTheCallersStack()
    {
        var app = new App();
        var door = new CheckedState<Door>("Door", Door.Locked, Allows, () => app.Log);

        Assert.False(door.MoveTo(Door.Open));

        Assert.Equal(Door.Locked, door.Current);
        var line = Assert.Single(app.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Door cannot go from Locked to Open", line.Message);
        Assert.Contains(nameof(CheckedState_RefusedMove_KeepsTheStateAndLogsOneErrorWithTheCallersStack), line.ToText());
    }
}
