namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>Waits without devices to step: for a condition on a server, a log or a grain, always bounded.</summary>
public static class Wait
{
    /// <summary>Every value stored under keys that mention the service, once there is one; strings and hash fields alike.</summary>
    public static async Task<List<byte[]>> ForStoredValuesAsync(string redis, string serviceId, double seconds = 10)
    {
        using var connection = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis);
        var server = connection.GetServer(connection.GetEndPoints()[0]);
        var db = connection.GetDatabase();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var values = new List<byte[]>();
            foreach (var key in server.Keys(pattern: $"*{serviceId}*"))
            {
                if (await db.KeyTypeAsync(key) == StackExchange.Redis.RedisType.Hash)
                    values.AddRange((await db.HashGetAllAsync(key)).Select(e => (byte[])e.Value!));
                else if (await db.KeyTypeAsync(key) == StackExchange.Redis.RedisType.String)
                    values.Add((byte[])(await db.StringGetAsync(key))!);
            }
            if (values.Count > 0 && values.Any(v => v.Length > 64)) return values;
            if (DateTime.UtcNow > deadline) Assert.Fail($"nothing of {serviceId} was stored in Redis");
            await Task.Delay(20);
        }
    }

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
