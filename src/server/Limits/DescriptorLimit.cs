namespace Pawnstorm.Server.Limits;

/// <summary>The process's limit on open file descriptors, and the connection limit derived from it.</summary>
internal static class DescriptorLimit
{
    /// <summary>Connections allowed where the descriptor limit cannot be read.</summary>
    public const int FallbackConnections = 10_000;

    /// <summary>
    /// Connections to allow under a descriptor limit: every connection holds one descriptor, and the runtime, the
    /// cluster's own sockets and the log hold about 220 of their own on an idle server, so an eighth of the limit (at
    /// least 512) stays free. Past the limit, accepting fails, and Kestrel's accept loop then spins and allocates.
    /// </summary>
    public static int ConnectionsFor(long? descriptors)
    {
        if (descriptors is not long limit || limit <= 0 || limit > int.MaxValue) return FallbackConnections;
        long reserve = Math.Max(512, limit / 8);
        return (int)Math.Max(1, limit - reserve);
    }

    /// <summary>The soft limit on open files of this process, or null where it is unknown or unlimited.</summary>
    public static long? Read()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out long soft) ? soft : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
