namespace Pawnstorm.Session;

/// <summary>The outcome of <see cref="NetworkRunner.StartGame"/>: ok, or failed with a reason and a message.</summary>
public sealed record StartGameResult(bool Ok, ShutdownReason ShutdownReason, string? ErrorMessage)
{
    public static StartGameResult Success { get; } = new(true, ShutdownReason.Ok, null);

    public static StartGameResult Failed(ShutdownReason reason, string message) => new(false, reason, message);

    public override string ToString() => Ok ? "Ok" : $"Failed ({ShutdownReason}): {ErrorMessage}";
}
