namespace Pawnstorm.Server.Limits;

/// <summary>A token bucket: <c>burst</c> frames at once, refilled at <c>perSecond</c>. Not thread-safe: one reader or one grain uses it.</summary>
internal sealed class RateLimiter(double perSecond, int burst)
{
    private double tokens = burst;
    private long last = Environment.TickCount64;

    public bool TryTake()
    {
        long now = Environment.TickCount64;
        tokens = Math.Min(burst, tokens + (now - last) * perSecond / 1000.0);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
