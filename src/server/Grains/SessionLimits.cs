namespace Pawnstorm.Server.Grains;

/// <summary>What one session may hold: networked objects in all, words of state over all of them, and how long a dropped seat waits.</summary>
public sealed record SessionLimits(int MaxObjects, int MaxWords, TimeSpan SeatGrace);
