namespace Pawnstorm.Server.Grains;

/// <summary>What one session may hold: networked objects in all, and words of state over all of them.</summary>
public sealed record SessionLimits(int MaxObjects, int MaxWords);
