namespace Pawnstorm.Server.Grains;

/// <summary>The server's own clock for the grains' waits, kept apart from the clock the cluster runtime uses.</summary>
public sealed record ServerClock(TimeProvider Time);
