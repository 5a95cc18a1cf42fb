using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Session.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// Bytes the main thread allocates per steady-state frame, measured with the runtime's per-thread counter, for a
/// single-player session running a match-like object: networked reads and writes every frame, a change detector
/// asked every rendered frame, the participant list read.
/// </summary>
public class FrameAllocationTests
{
    private const int WarmUpFrames = 240;
    private const int MeasuredFrames = 600;

    /// <summary>A clock that runs down, a side to move read back, a name read, and the changes detected.</summary>
    private sealed class MatchLikeClock : SharedComponent
    {
        private static readonly NetworkProperty Turn = NetworkProperty.Int32("turn", 0);
        private static readonly NetworkProperty TimeLeft = NetworkProperty.Single("timeLeft", 1);
        private static readonly NetworkProperty Title = NetworkProperty.Text("title", 2, 16);
        private static readonly NetworkProperty[] properties = { Turn, TimeLeft, Title };
        /// <summary>
        /// Null until OnAttached has run. OnAfterAnimations returns early on null, but
        /// ReadWriteAndDetect does not check and must only be called on an attached clock.
        /// </summary>
        private ChangeDetector? detector;

        /// <summary>
        /// Stops the writes in OnFrame only; ReadWriteAndDetect writes whatever this says.
        /// </summary>
        public bool ReadOnly { get; set; }
        /// <summary>
        /// Sums the lengths of the reported names, so it grows only when the detector reports
        /// something.
        /// </summary>
        public int Changes { get; private set; }
        public int Work { get; private set; }

        protected override IReadOnlyList<NetworkProperty> NetworkedProperties => properties;

        /// <summary>One round of what a frame does, outside a frame.</summary>
        public int ReadWriteAndDetect()
        {
            int sum = ReadInt32(Turn);
            // Turn goes up by one and TimeLeft down by one on each call, so each round has real
            // changes to report. Over the 1100 rounds of the test TimeLeft ends near -500, which
            // nothing here depends on.
            WriteInt32(Turn, sum + 1);
            WriteSingle(TimeLeft, ReadSingle(TimeLeft) - 1f);
            sum += ReadText(Title).Length;
            WriteText(Title, "Ann vs Bot");
            foreach (var change in detector!.DetectChanges()) sum += change.Length;
            var players = Runner!.ActivePlayers;
            // Indexed on purpose: foreach over a list typed as an interface can put its enumerator
            // on the heap and spoil the count.
            for (int i = 0; i < players.Count; i++) sum += players[i].Value;
            return sum;
        }

        public override void OnAttached()
        {
            WriteInt32(Turn, 1);
            WriteSingle(TimeLeft, 600f);
            WriteText(Title, "Ann vs Bot");
            detector = GetChangeDetector();
        }

        protected override void OnFrame()
        {
            // The entity can get frames before the session has attached it, when there is no
            // runner to rely on yet.
            if (!IsAttached) return;
            int turn = ReadInt32(Turn);
            float left = ReadSingle(TimeLeft);
            if (!ReadOnly && HasStateAuthority)
            {
                WriteSingle(TimeLeft, left - App.DeltaTime);
                // Writes back the value just read: the write path is exercised, but only TimeLeft
                // really changes.
                WriteInt32(Turn, turn);
            }
            var players = Runner!.ActivePlayers;
            for (int i = 0; i < players.Count; i++) Work += players[i].Value;
            Work += ReadText(Title).Length + (Runner.IsMasterClient ? 1 : 0);
        }

        protected override void OnAfterAnimations()
        {
            if (detector is null) return;
            foreach (var change in detector.DetectChanges()) Changes += change.Length;
        }
    }

    private static (AppDriver Driver, MatchLikeClock Clock) StartedMatch() => SingleSession.Attached<MatchLikeClock>("Match", playerCount: 2);

    // Warms up through the same call it measures: the first call from a new call site may allocate once.
    private static long BytesOverMeasuredFrames(AppDriver driver, Action? afterWarmUp = null)
    {
        var app = driver.App;
        for (int i = 0; i < WarmUpFrames; i++) app.Step(AppDriver.FrameStep);
        // Runs before the counter is read, so whatever the callback allocates is not charged to
        // the frames.
        afterWarmUp?.Invoke();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++) app.Step(AppDriver.FrameStep);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(false)] // the clock is written every frame, so the detector reports it every frame
    [InlineData(true)]  // nothing changes: reads and an empty report only
    public void MatchLikeFrame_AllocatesNothing(bool readOnly)
    {
        var (driver, clock) = StartedMatch();
        clock.ReadOnly = readOnly;
        int changesBefore = 0, workBefore = 0;

        long bytes = BytesOverMeasuredFrames(driver, () => (changesBefore, workBefore) = (clock.Changes, clock.Work));

        Assert.True(clock.Work > workBefore, "the frames did not run the workload");
        // Checks both directions: with writes the detector must have reported during the measured
        // frames, and without them it must have stayed silent.
        Assert.Equal(!readOnly, clock.Changes > changesBefore);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void NetworkedReadsWritesAndChangeReports_AllocateNothing()
    {
        var (driver, clock) = StartedMatch();
        clock.ReadOnly = true;
        int sum = 0;

        long bytes = driver.Get(() =>
        {
            for (int i = 0; i < 100; i++) sum += clock.ReadWriteAndDetect();
            // Read inside the delegate, so the closure and the driver's own call stay out of the
            // difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) sum += clock.ReadWriteAndDetect();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        Assert.NotEqual(0, sum);
        Assert.Equal(0, bytes);
    }
}
