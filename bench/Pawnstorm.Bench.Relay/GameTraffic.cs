namespace Pawnstorm.Bench.Relay;

/// <summary>
/// What one device of a game sends at a chess pace: each interval its move (a remote call) and its move timer's stop
/// (a state write) together, and half an interval later its timer's start for the next move (a state write). The
/// match publishes its timer only when it starts and stops, and each device draws the pie from that, so these are all
/// the state writes a turn makes.
/// </summary>
internal static class GameTraffic
{
    public const int TimerStarted = 1;
    public const int TimerStopped = 2;

    /// <summary>Frames one device sends each interval, each relayed to the other device.</summary>
    public const int FramesPerInterval = 3;

    public static async Task PlayAsync(BenchClient device, uint peerObject, TimeSpan offset, TimeSpan interval, CancellationToken stop)
    {
        int sequence = 0;
        bool moves = true;
        try
        {
            await Task.Delay(offset, stop);
            using var timer = new PeriodicTimer(interval / 2);
            do
            {
                long now = BenchClient.Now;
                if (moves)
                {
                    device.SendCall(peerObject, sequence, now);
                    device.SendState(sequence, now, TimerStopped);
                }
                else device.SendState(sequence, now, TimerStarted);
                sequence++;
                moves = !moves;
            }
            while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Has both devices of every pair record how long what the other sent took to arrive, when it was sent in the window.</summary>
    public static void Record(IEnumerable<(BenchClient First, BenchClient Second, uint, uint)> pairs, long from, long to, Action<double> sample)
    {
        void Arrived(int low, int high)
        {
            long sent = (uint)low | ((long)high << 32);
            if (sent >= from && sent < to) sample(BenchClient.MillisecondsSince(low, high));
        }
        foreach (var (first, second, _, _) in pairs)
            foreach (var device in new[] { first, second })
            {
                device.CallReceived = (_, args) => Arrived(args[1], args[2]);
                device.StateReceived = (_, words) => Arrived(words[1], words[2]);
            }
    }
}
