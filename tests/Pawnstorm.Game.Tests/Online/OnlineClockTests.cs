/*
 * Checks that two devices agree on a move timer which only the device of the side to move counts.
 * That device publishes a few words of the match object, and the other works out its seconds,
 * warning colour and pie from them. Most tests shorten the turn with a configuration of their own
 * and let OnlinePair step both devices together. The pie test steps them one by one and waits for
 * delivery after each frame, so that network delay cannot pass for clock error.
 */
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Testing;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Online;

/// <summary>The move timer of an online game, on two devices against a session server in this process.</summary>
[Collection(GameServerCollection.Name)]
public sealed class OnlineClockTests
{
    private readonly GameServer server;

    public OnlineClockTests(GameServer server) => this.server = server;

    /// <summary>
    /// Adds six random hex digits, for example pips-3fa9c1, so that a room on the shared server is
    /// not met again by a later run.
    /// </summary>
    private static string Room(string name) => $"{name}-{Guid.NewGuid().ToString("N")[..6]}";

    private static string Seconds(GameDevice device, PieceColor side)
        => device.Driver.Get(() => (side == PieceColor.WHITE ? device.Match!.whitePlayerSecondsText : device.Match!.blackPlayerSecondsText)!.Text);

    /// <summary>
    /// The comparison is made on the colour fetched from the device, so any colour other than
    /// Palette.Danger counts as no warning.
    /// </summary>
    private static bool Red(GameDevice device, PieceColor side)
        => device.Driver.Get(() => (side == PieceColor.WHITE ? device.Match!.whitePlayerTimeImg : device.Match!.blackPlayerTimeImg)!.Color) == Palette.Danger;

    /// <summary>
    /// Counts the tick sounds played on this device since it started, so a total carries over from
    /// one turn to the next.
    /// </summary>
    private static int Pips(GameDevice device) => device.Driver.Audio.CountOf("tick");

    /// <summary>
    /// The turn lasts four seconds. The test looks in once while White's last seconds show, and
    /// again after the timeout.
    /// </summary>
    [Fact]
    public void Clock_TheWaitingDeviceShowsTheMoversSecondsAndWarning_OnlyTheMoverPips_AndBothSayTimesUp()
    {
        using var configuration = OwnConfiguration.With("moveTime", "4");
        var pair = OnlinePair.Meet(server.Address, Room("pips"), configuration.Path);
        var (alice, bob) = (pair.White, pair.Black);

        pair.RunUntil(() => Seconds(bob, PieceColor.WHITE) == "2" && Red(bob, PieceColor.WHITE), "White's last seconds on Black's device", timeoutSeconds: 6);
        Assert.Equal("", Seconds(bob, PieceColor.BLACK));
        Assert.True(Red(alice, PieceColor.WHITE));
        // Alice's clock may be slightly ahead of what Bob displays. She has played two ticks when
        // his panel reaches 2, or already the third, and three is the total asserted after the
        // timeout.
        Assert.InRange(Pips(alice), 2, 3);
        Assert.Equal(0, Pips(bob));

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK && d.Match!.lastMessage == GameController.TimesUpMessage),
            "the timeout told on both devices", timeoutSeconds: 4);
        Assert.Equal(3, Pips(alice));
        // Bob is still at zero after the whole of White's turn: showing the seconds and the
        // warning does not make his device sound.
        Assert.Equal(0, Pips(bob));
        // Now White's device shows Black's count, and White's panel no seconds.
        pair.RunUntil(() => Seconds(alice, PieceColor.BLACK) is "4" or "3", "Black's seconds on White's device", timeoutSeconds: 2);
        Assert.Equal("", Seconds(alice, PieceColor.WHITE));
        // Black's turn has only begun, so the warning is not yet due on the panel Alice is
        // following.
        Assert.False(Red(alice, PieceColor.BLACK));
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));
    }

    // The match object's words as this device holds them: the side to move and the published time left.
    private static (int Side, int Time) Words(GameDevice device)
        => device.Driver.Get(() => (device.Match!.SharedObject!.Words[0], device.Match.SharedObject.Words[1]));

    /// <summary>
    /// The runner's running total of state updates sent. Tests compare two readings, since frames
    /// from before the turn are included.
    /// </summary>
    private static int StateFramesSent(GameDevice device) => device.Driver.Get(() => device.Network.myNetworkRunner!.StateFramesSent);

    /// <summary>
    /// True on the device that holds state authority over the match object, which passes from one
    /// device to the other with the turn.
    /// </summary>
    private static bool Writes(GameDevice device) => device.Driver.Get(() => device.Match!.HasStateAuthority);

    private static float BlackPie(GameDevice device) => device.Driver.Get(() => device.Match!.blackPlayerTimeImg!.FillAmount);

    // One frame on the device; then, if it holds the match's state, the other device is given the time (in real time,
    // not on its clock) to take whatever the frame published, so that the network's delay shows as no frame at all.
    private static void StepAndDeliver(GameDevice device, GameDevice other)
    {
        device.Driver.Step();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Skipped when the device does not hold the state. If the step itself handed the state
        // over, the loop also ends, and the other device's own step takes its turn at delivering.
        while (Writes(device) && Words(other) != Words(device))
        {
            Assert.True(DateTime.UtcNow < deadline, $"what {device} published did not reach {other}");
            // A step of zero seconds lets each device handle its network traffic while its clock
            // stands still, so waiting here adds nothing to either timer.
            other.App.Step(0f);
            device.App.Step(0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Black's three-second turn is followed frame by frame for two things: how far the two pies
    /// drift apart, and how many updates that takes. Sending the time on each frame would keep the
    /// pies close too, which is why the updates are counted.
    /// </summary>
    [Fact]
    public void Clock_TheWaitingDevicesPieFollowsTheMovers_WithinOneDrawnStep_FromAWordAtTheStartAndTheStop()
    {
        const int seconds = 3;
        // One drawn step of the pie at the default window: 60 pixels across, one pixel along its rim.
        const float drawnStep = 1f / (MathF.PI * 60f);
        using var configuration = OwnConfiguration.With("moveTime", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var pair = OnlinePair.Meet(server.Address, Room("pie"), configuration.Path);
        var (alice, bob) = (pair.White, pair.Black);
        pair.RunUntil(() => alice.Driver.Get(() => alice.Match!.IsClockRunning), "White's clock running");

        // White moves; Black's whole turn, from the hand-over to its timeout, then runs frame by frame on both.
        alice.Press(4, 6);
        alice.Press(4, 4);
        // Read before the hand-over has been stepped through, so Bob's update at the start of his
        // turn falls within the difference.
        int updates = 0, sentBefore = StateFramesSent(bob);
        var last = Words(bob);
        float worst = 0f;
        int framesFollowed = 0;
        bool blacksTurn = false;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Ends only once Black's turn has been seen and both devices are back at White. Without
        // blacksTurn the loop would stop before White's move had landed, as both sides still read
        // White then.
        while (!(blacksTurn && alice.SideToMove == PieceColor.WHITE && bob.SideToMove == PieceColor.WHITE))
        {
            Assert.True(DateTime.UtcNow < deadline, "Black's turn did not pass");
            StepAndDeliver(alice, bob);
            StepAndDeliver(bob, alice);
            var words = Words(bob);
            // The two words are compared as a pair, so a frame that changes side and time together
            // counts as one update. Changes seen while Bob does not hold the state, or after the
            // turn has gone back to White, are left out.
            if (Writes(bob) && words != last && bob.SideToMove == PieceColor.BLACK) updates++;
            last = words;
            blacksTurn |= bob.SideToMove == PieceColor.BLACK;
            // Frames in which the devices still disagree about the side to move are not compared,
            // as their pies then belong to different turns.
            if (alice.SideToMove != PieceColor.BLACK || bob.SideToMove != PieceColor.BLACK) continue;
            Assert.False(alice.Driver.Get(() => alice.Match!.IsClockRunning), "only the mover counts");
            worst = MathF.Max(worst, MathF.Abs(BlackPie(alice) - BlackPie(bob)));
            framesFollowed++;
        }

        // Demands at least half the frames of a three-second turn. With hardly any frames
        // compared, worst would stay near zero and the next check would prove nothing.
        Assert.True(framesFollowed > seconds / AppDriver.FrameStep / 2, $"White's device followed Black's clock for {framesFollowed} frames only");
        Assert.InRange(worst, 0f, drawnStep);
        // The turn's words: its start (the side to move and the full turn, in one update) and its stop at zero; and
        // on the wire, one state update for each.
        Assert.Equal(2, updates);
        // Checked apart from the words: an update sent without any change in them would show only
        // here.
        Assert.Equal(2, StateFramesSent(bob) - sentBefore);
        Assert.All(pair.Both, d => Assert.Equal(GameController.TimesUpMessage, d.Match!.lastMessage));
        Assert.Equal(0f, BlackPie(alice), 3);
        Assert.Equal(0f, BlackPie(bob), 3);
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));
    }

    /// <summary>
    /// White leaves the promotion choice open until the time is up. The timeout then has to settle
    /// the piece as well as pass the turn, and do both on each device.
    /// </summary>
    [Fact]
    public void TimeRunsOut_WithThePickerOpen_BothBoardsShowTheQueen_AndTheTurnPasses()
    {
        using var configuration = OwnConfiguration.With("moveTime", "3");
        var layout = BoardLayout.Parse("""
            . . . . . . . .
            P . . . . p p p
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . P P P
            . . . . K . . .
            """);
        var pair = OnlinePair.Meet(server.Address, Room("slow-choice"), configuration.Path, layout);
        var (alice, bob) = (pair.White, pair.Black);

        // The pawn in column 0 goes from row 1 to row 0, the far row for White, which opens the
        // picker.
        alice.Press(0, 1);
        alice.Press(0, 0);
        pair.RunUntil(() => alice.Match!.IsPickerOpen, "the picker on White's device");
        Assert.True(alice.Driver.Get(() => alice.Match!.IsClockRunning), "White's clock runs on under the picker");
        Assert.False(bob.Match!.IsPickerOpen);

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK), "the turn passed by the timeout", timeoutSeconds: 5);
        // The turn and the new piece are awaited separately, as they need not reach both boards in
        // the same frame. The cell may be empty meanwhile, hence the null check.
        pair.RunUntil(() => pair.Both.All(d => d.Driver.Get(() => d.Board!.GetCell(0, 0).piece?.pieceType) == PieceType.QUEEN),
            "the queen on both boards", timeoutSeconds: 2);
        Assert.Equal(alice.Diagram(), bob.Diagram());
        Assert.All(pair.Both, d => Assert.Equal(PieceColor.WHITE, d.PieceAt(0, 0).pieceColor));
        Assert.All(pair.Both, d => Assert.Equal(GameController.TimesUpMessage, d.Match!.lastMessage));
        pair.StepSeconds(0.3);
        Assert.False(alice.Match!.IsPickerOpen);
        Assert.True(bob.Driver.Get(() => bob.Match!.IsClockRunning), "Black's turn runs on Black's device");
        Assert.All(pair.Both, d => Assert.False(d.Driver.Logged("refused"), $"{d}'s log names a refused call"));

        // The game goes on with the queen on both boards.
        pair.Move(bob, 4, 2, 4, 3);
        Assert.Equal(alice.Diagram(), bob.Diagram());
    }

    /// <summary>
    /// Each side opens its pause screen during its own turn and lets the time run out beneath it.
    /// The turn must pass both times, since one player cannot hold up an online game for the other.
    /// </summary>
    [Fact]
    public void Pause_Online_TheClockGoesOnForBoth_AndThePauseScreenSaysSo()
    {
        using var configuration = OwnConfiguration.With("moveTime", "3");
        var pair = OnlinePair.Meet(server.Address, Room("no-stopping"), configuration.Path);
        var (alice, bob) = (pair.White, pair.Black);

        alice.Click("PauseBtn");
        Assert.Equal(GameController.OnlinePauseNote, alice.Text("PauseNoteText"));
        // The pause screen is open, but the match is not paused: online, the two are separate
        // states.
        Assert.False(alice.Driver.Get(() => alice.Match!.IsPaused));

        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.BLACK), "White's time running out under the pause screen", timeoutSeconds: 5);
        // The passing of the turn must not close the screen, which stays until the player acts.
        Assert.True(alice.Shows("PauseScreen"));
        bob.Click("PauseBtn");
        pair.RunUntil(() => pair.Both.All(d => d.SideToMove == PieceColor.WHITE), "Black's time running out under the pause screen", timeoutSeconds: 5);
        Assert.True(bob.Shows("PauseScreen"));
    }
}
