namespace Pawnstorm.Server.Limits;

/// <summary>
/// A token bucket: <c>burst</c> at once, refilled at <c>perSecond</c>, on the given clock. Not thread-safe: one
/// reader, one grain or a caller holding a lock uses it.
/// </summary>
internal sealed class RateLimiter
{
    private readonly double perSecond;
    private readonly int burst;
    private readonly TimeProvider time;
    private double tokens;
    private long last;

    public RateLimiter(double perSecond, int burst, TimeProvider time)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        this.time = time;
        tokens = burst;
        last = time.GetTimestamp();
    }

    /// <summary>Whether the bucket has refilled to its burst (an idle limiter that can be forgotten).</summary>
    public bool IsFull => Refill() >= burst;

    public bool TryTake()
    {
        if (Refill() < 1) return false;
        tokens -= 1;
        return true;
    }

    private double Refill()
    {
        long now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + time.GetElapsedTime(last, now).TotalSeconds * perSecond);
        last = now;
        return tokens;
    }
}
