namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>Waits without devices to step: for a condition on a server, a log or a grain, always bounded.</summary>
public static class Wait
{
    public static async Task Until(Func<bool> condition, string description, double seconds = 10)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting until {description}");
            await Task.Delay(10);
        }
    }
}
