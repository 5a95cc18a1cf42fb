namespace Pawnstorm.Protocol;

/// <summary>A frame whose layout does not match its type: too short, too long, or with a value out of range.</summary>
public sealed class MalformedFrameException(string message) : Exception(message);
