using Microsoft.AspNetCore.Http.Features;
using Pawnstorm.Server.Limits;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// Stands in for the request's upgrade so that the WebSocket layer reads the device through a <see cref="MeteredStream"/>;
/// the endpoint takes the stream from here to hear of refusals.
/// </summary>
internal sealed class MeteredUpgrade(IHttpUpgradeFeature inner, Func<FrameMeter> newMeter) : IHttpUpgradeFeature
{
    public bool IsUpgradableRequest => inner.IsUpgradableRequest;

    /// <summary>The metered stream, once the request has been upgraded.</summary>
    public MeteredStream? Stream { get; private set; }

    public async Task<Stream> UpgradeAsync() => Stream = new MeteredStream(await inner.UpgradeAsync(), newMeter());
}
