namespace Pawnstorm.Session;

/// <summary>The outcome of <see cref="SessionRunner.StartAsync"/>: ok, or failed with a reason and a message.</summary>
public sealed record StartResult(bool IsOk, ShutdownReason ShutdownReason, string? ErrorMessage)
{
    public static StartResult Success { get; } = new(true, ShutdownReason.Ok, null);

    public static StartResult Failed(ShutdownReason reason, string message) => new(false, reason, message);

    public override string ToString() => IsOk ? "Ok" : $"Failed ({ShutdownReason}): {ErrorMessage}";
}
