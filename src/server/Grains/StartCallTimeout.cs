namespace Pawnstorm.Server.Grains;

/// <summary>
/// The call timeout of the calls a start or a resume is made of. While a lost server is not yet counted out, even
/// reaching a grain can wait on the cluster for longer than an ordinary call may take; a call that times out cannot
/// be retried (it may have gone through), one that is rejected can. The gateway bounds the whole start itself.
/// </summary>
internal static class StartCallTimeout
{
    /// <summary>Longer than the gateway's own bound on a start, so that the gateway's bound is the one that applies.</summary>
    public const string Value = "00:01:00";
}
