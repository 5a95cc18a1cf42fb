/*
 * Pits a real game device against a hand-driven protocol client to check that the receiving board
 * judges each incoming call for itself. The client joins, publishes a player record and learns the
 * match object's id from the scene frame; it then sends calls out of turn, with bad arguments,
 * twice in a turn and behind a hand-over. After each refused call the test waits for the next
 * "Refused" log line and compares the board with an earlier snapshot. The running refusal count
 * ties a call to its line, so it must rise by one per refused call.
 */
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Network;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Session;
using Pawnstorm.Protocol;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>
/// An honest device plays against a device that speaks the wire protocol by hand: every call with arguments the
/// honest board refuses leaves that board as it was, with one log line naming the refusal.
/// </summary>
[Collection(GameServerCollection.Name)]
public sealed class ForgedDeviceTests
{
    /// <summary>
    /// These are message indices on the match object. They are bytes because BadCalls boxes them as
    /// objects and the test unboxes them with a byte cast, which would throw on a boxed int.
    /// </summary>
    private const byte HandOver = 1, Select = 2, Move = 3, ChangeType = 4;
    private readonly GameServer server;

    public ForgedDeviceTests(GameServer server) => this.server = server;

    /// <summary>
    /// A row holds a description, the message index, its arguments and a part of the expected log
    /// line. Cells are column then row. The rows assume Black's turn with White's pawn already on
    /// 4,4. In the promotion rows the third number is the new type; type 5 is refused for its type
    /// although the pawn on 0,1 is not on its last row either, so the type is checked first.
    /// </summary>
    public static IEnumerable<object[]> BadCalls() => new[]
    {
        new object[] { "a selection off the board", Select, new[] { 9, 0 }, "off the board" },
        new object[] { "a selection of White's pawn", Select, new[] { 4, 4 }, "is not BLACK's" },
        new object[] { "a move from off the board", Move, new[] { -1, 1, 0, 2 }, "off the board" },
        new object[] { "a move to off the board", Move, new[] { 0, 1, 0, 8 }, "off the board" },
        new object[] { "a move from an empty cell", Move, new[] { 0, 3, 0, 4 }, "is empty" },
        new object[] { "a move of White's pawn", Move, new[] { 4, 4, 4, 3 }, "is not BLACK's" },
        new object[] { "a pawn three rows at once", Move, new[] { 0, 1, 0, 4 }, "may not move" },
        new object[] { "a knight moving like a rook", Move, new[] { 1, 0, 1, 2 }, "may not move" },
        new object[] { "the king taking its own pawn", Move, new[] { 4, 0, 4, 1 }, "may not move" },
        new object[] { "a promotion of a pawn not on its last row", ChangeType, new[] { 0, 1, 1 }, "no pawn on its last row" },
        new object[] { "a promotion of the king", ChangeType, new[] { 4, 0, 1 }, "no pawn on its last row" },
        new object[] { "a promotion to a king", ChangeType, new[] { 0, 1, 5 }, "not a type a pawn may become" },
        new object[] { "a promotion to a pawn", ChangeType, new[] { 0, 1, 0 }, "not a type a pawn may become" },
    };

    [Fact]
    public void ForgedDevice_BadCalls_LeaveTheHonestBoardUnchangedAndAreNamedInItsLog()
    {
        var alice = new GameDevice("Alice", 2, server.Address);
        alice.Driver.Do(() => _ = alice.Network.PlayFriends("forgery"));
        alice.Driver.RunUntil(() => alice.Network.IsSessionRunning, "Alice's session running");
        using var forged = new ForgedDevice(server.Address);
        // Passed to the forged device's waits so that Alice's App keeps running meanwhile; without
        // it she could not send the frames being waited for.
        void Step() => alice.Driver.Step();

        // The forged device joins and publishes a record whose avatar lies outside the avatar list.
        int me = forged.Join("forgery", Step);
        // Alice's own spawned record supplies the template hash that the forged record must carry
        // to be taken for a player.
        var aliceRecord = Frames.ReadObject(forged.WaitFor(FrameType.ObjectSpawned, Step));
        var words = new int[Player.StateWords];
        NetworkText.Write(words.AsSpan(0, Player.UsernameCapacity + 2), Player.UsernameCapacity, "Mallory");
        words[18] = 99;
        words[19] = (int)PieceColor.BLACK;
        words[20] = me;
        forged.Send(Frames.Spawn(new ObjectFrame(SceneObjectIds.ForSpawn(me, 1), aliceRecord.TemplateHash, me, me, ObjectFlags.None, 0, 0, 0, 0, words)));

        alice.Driver.RunUntil(() => alice.Network.GetPlayerCountInRoom() == 2, "Alice listing the forged player");
        alice.Driver.Do(() => _ = alice.Network.LoadGameScene());
        alice.Driver.RunUntil(() => alice.InMatch, "Alice in the match");
        // The match object's id is derived from the scene's sequence number, so it cannot be known
        // before this frame arrives.
        var (_, seq) = Frames.ReadScene(forged.WaitFor(FrameType.SceneLoaded, Step));
        uint match = SceneObjectIds.ForScene(seq, 0);
        var avatars = alice.Driver.Get(() => Tessaro.Load().gameSettings.avatars);
        Assert.Equal("Mallory", alice.Driver.Get(() => alice.Match!.blackPlayerNicknameText!.Text));
        // Avatar 99 is outside the list, so the first picture is shown instead of the index
        // failing.
        Assert.Same(avatars[0], alice.Driver.Get(() => alice.Match!.blackPlayerAvatarImg!.Sprite));

        // Out of turn: White is to move.
        int refusals = 0;
        var board = alice.Diagram();
        // The pawn step itself would be legal for Black, which leaves the turn as the one ground
        // for refusal.
        forged.Call(match, Move, RpcRole.Proxy, 0, 1, 0, 2);
        ExpectRefusal(alice, ++refusals, "not BLACK's turn", board);

        // White moves; the forged device takes the turn as an honest one would.
        alice.Press(4, 6);
        alice.Press(4, 4);
        // Skips other calls until White's hand-over, index 1, arrives; authority over the match is
        // requested after that.
        while (Frames.ReadRpcFrom(forged.WaitFor(FrameType.RpcFrom, Step)).Message.Index != 1) { }
        forged.Send(Frames.RequestAuthority(match));
        alice.Driver.RunUntil(() => alice.SideToMove == PieceColor.BLACK, "Black's turn on Alice's device");
        // White's move changed the board, so the snapshot has to be taken again before the next
        // comparisons.
        board = alice.Diagram();

        foreach (var call in BadCalls())
        {
            var (what, index, args, reason) = ((string)call[0], (byte)call[1], (int[])call[2], (string)call[3]);
            forged.Call(match, index, RpcRole.Proxy, args);
            var line = ExpectRefusal(alice, ++refusals, reason, board);
            Assert.True(line.Contains($"from [Player:{me}]"), $"{what}: {line}");
        }
        Assert.Empty(alice.Driver.Errors);
        // The refused calls must not have used up Black's turn, or the permitted move below would
        // fail.
        Assert.Equal(PieceColor.BLACK, alice.SideToMove);

        // A permitted move is still taken.
        forged.Call(match, Move, RpcRole.Proxy, 0, 1, 0, 3);
        alice.Driver.RunUntil(() => alice.Driver.Get(() => alice.Board!.GetCell(0, 3).piece) is { pieceColor: PieceColor.BLACK },
            "the forged device's permitted move on Alice's board");
        // An exact count, unlike the at-least wait in ExpectRefusal, shows that no call logged a
        // second refusal and that the permitted move logged none.
        Assert.Equal(refusals, RefusalLines(alice).Count);

        // One move a turn: a second one is refused, and so is one sent behind the turn's hand-over.
        board = alice.Diagram();
        // The cells are legal for a pawn, so this tests the one-move rule and not the movement
        // rules.
        forged.Call(match, Move, RpcRole.Proxy, 1, 1, 1, 2);
        ExpectRefusal(alice, ++refusals, "a move was already made this turn", board);
        // The move follows at once so that it reaches Alice while her board is still handing over,
        // between the two turns.
        forged.Call(match, HandOver, RpcRole.StateAuthority);
        forged.Call(match, Move, RpcRole.Proxy, 1, 1, 1, 2);
        ExpectRefusal(alice, ++refusals, "the board takes no move now (HandingOver)", board);
        alice.Driver.RunUntil(() => alice.SideToMove == PieceColor.WHITE && alice.Match!.isGameReady, "White's turn after the hand-over");
        // The snapshot predates both late moves, so equality after the hand-over shows that
        // neither was applied belatedly.
        Assert.Equal(board, alice.Diagram());
        Assert.Empty(alice.Driver.Errors);
    }

    private static List<string> RefusalLines(GameDevice device)
        => device.Driver.LogLines.Where(l => l.StartsWith("Refused ", StringComparison.Ordinal)).ToList();

    // Waits for the next refusal line (the marker that the call arrived), then checks the board did not change.
    private static string ExpectRefusal(GameDevice device, int count, string reason, string board)
    {
        // The log keeps earlier refusals, so the count selects the new one: for the third refusal
        // it waits for three lines and reads index 2.
        device.Driver.RunUntil(() => RefusalLines(device).Count >= count, $"refusal {count} ({reason})", timeoutSeconds: 10);
        var line = RefusalLines(device)[count - 1];
        Assert.True(line.Contains(reason), line);
        // Runs on for a quarter of a second so that a board change arriving after the log line
        // would still be caught.
        device.Driver.StepSeconds(0.25);
        Assert.Equal(board, device.Diagram());
        return line;
    }
}
