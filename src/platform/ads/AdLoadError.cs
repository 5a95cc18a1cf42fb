namespace Pawnstorm.Ads;

/// <summary>Why an advertisement did not load or show.</summary>
/// <param name="Message">One line, for the log.</param>
public sealed record AdError(string Message)
{
    public override string ToString() => Message;
}
