using Pawnstorm.Game.Chess;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// Two devices that meet in a shared session, as the menu brings them there: Alice starts first and plays White,
/// Bob joins and plays Black; when each device lists both players it asks for the "Game" scene.
/// </summary>
public sealed class OnlinePair
{
    private OnlinePair(GameDevice white, GameDevice black)
    {
        White = white;
        Black = black;
        Drivers = new[] { white.Driver, black.Driver };
    }

    public GameDevice White { get; }
    public GameDevice Black { get; }
    public IReadOnlyList<AppDriver> Drivers { get; }
    public IEnumerable<GameDevice> Both => new[] { White, Black };

    /// <summary>
    /// Brings both devices into the match, by room name or, with none, by random matchmaking; Bob's connections go
    /// through the given network, if any. Either device may be given the addresses of a cluster instead of the one server.
    /// </summary>
    public static OnlinePair Meet(Uri server, string? room, string? configuration = null, BoardLayout? layout = null,
        Pawnstorm.Session.Tests.Fixtures.FaultyNetwork? bobsNetwork = null, Uri[]? alicesAddresses = null, Uri[]? bobsAddresses = null)
    {
        var alice = new GameDevice("Alice", 2, server, configuration, layout);
        var bob = new GameDevice("Bob", 5, server, configuration, layout);
        if (bobsNetwork is not null) bob.UseNetwork(bobsNetwork);
        if (alicesAddresses is not null) alice.Driver.Do(() => Pawnstorm.Session.SessionDefaults.SetServerAddresses(alice.App, alicesAddresses));
        if (bobsAddresses is not null) bob.Driver.Do(() => Pawnstorm.Session.SessionDefaults.SetServerAddresses(bob.App, bobsAddresses));
        var pair = new OnlinePair(alice, bob);
        Play(alice, room);
        // The second start comes once the first session stands, so random matchmaking puts both in one session.
        pair.RunUntil(() => alice.Driver.Get(() => alice.Network.IsSessionRunning), "Alice's session running");
        Play(bob, room);
        pair.RunUntil(() => pair.Both.All(d => d.Driver.Get(() => d.Network.GetPlayerCountInRoom()) == 2), "both devices listing both players");
        foreach (var d in pair.Both) d.Driver.Do(() => _ = d.Network.LoadGameScene());
        pair.RunUntil(() => pair.Both.All(d => d.InMatch), "both devices in the match");
        return pair;
    }

    private static void Play(GameDevice device, string? room)
        => device.Driver.Do(() => _ = room is null ? device.Network.PlayOnline() : device.Network.PlayFriends(room));

    /// <summary>Steps both devices until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string description, double timeoutSeconds = 30)
    {
        try { AppDriver.RunUntil(Drivers, condition, description, timeoutSeconds); }
        catch (TimeoutException e)
        {
            // The warnings of both devices usually say why.
            var tails = Both.Select(d => $"{d}: " + string.Join(" | ", d.Driver.Log.Entries.Where(l => l.Level != Pawnstorm.Engine.LogLevel.Info).TakeLast(4).Select(l => l.Message)));
            throw new TimeoutException(e.Message + " " + string.Join(" || ", tails), e);
        }
    }

    /// <summary>Steps both devices for a while on their clocks.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / AppDriver.FrameStep);
        for (int i = 0; i < frames; i++) foreach (var d in Drivers) d.Step();
    }

    /// <summary>
    /// The mover presses the piece and its target; both devices then agree on the board and on the side to move,
    /// which is the other one.
    /// </summary>
    public void Move(GameDevice mover, int x, int y, int toX, int toY)
    {
        var next = mover.MyColor == Piece.PieceColor.WHITE ? Piece.PieceColor.BLACK : Piece.PieceColor.WHITE;
        mover.Press(x, y);
        mover.Press(toX, toY);
        RunUntil(() => Both.All(d => d.SideToMove == next) && White.Diagram() == Black.Diagram()
                       && Both.All(d => d.Driver.Get(() => d.Board!.GetCell(toX, toY).piece?.myCell.x == toX)),
            $"{mover}'s move ({x}, {y}) to ({toX}, {toY}) on both boards");
    }
}
