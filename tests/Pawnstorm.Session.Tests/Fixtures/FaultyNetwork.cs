using System.Net.Sockets;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// What a device's connections run over in a test that breaks the network: every socket it opens can be reset
/// (both ends hear of it at once) or turned into a black hole (bytes stop in both directions and neither end hears
/// anything), and new connections can be refused for as long as the test likes.
/// </summary>
public sealed class FaultyNetwork : IDisposable
{
    private readonly object gate = new();
    private readonly List<Link> links = new();
    private volatile bool refusing;

    public FaultyNetwork()
    {
        Invoker = new HttpMessageInvoker(new SocketsHttpHandler { ConnectCallback = ConnectAsync });
    }

    /// <summary>Opens the device's sockets through this network.</summary>
    public HttpMessageInvoker Invoker { get; }

    /// <summary>Connections opened so far.</summary>
    public int Opened { get { lock (gate) return links.Count; } }

    /// <summary>While set, a new connection fails as if nothing listened.</summary>
    public bool RefusesConnections { get => refusing; set => refusing = value; }

    /// <summary>Resets every open connection, as a router that lost its link does.</summary>
    public void Reset()
    {
        foreach (var link in Open())
        {
            link.Socket.LingerState = new LingerOption(true, 0);
            link.Socket.Close();
        }
    }

    /// <summary>Stops every open connection carrying bytes, both ways, without either end hearing of it.</summary>
    public void BlackHole()
    {
        foreach (var link in Open()) link.Stream.Cut();
    }

    private Link[] Open()
    {
        lock (gate) return links.Where(l => !l.Stream.IsCut && l.Socket.Connected).ToArray();
    }

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        if (refusing) throw new SocketException((int)SocketError.ConnectionRefused);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try { await socket.ConnectAsync(context.DnsEndPoint, cancellationToken); }
        catch { socket.Dispose(); throw; }
        var stream = new CuttableStream(new NetworkStream(socket, ownsSocket: false));
        lock (gate) links.Add(new Link(socket, stream));
        return stream;
    }

    public void Dispose()
    {
        Link[] all;
        lock (gate) all = links.ToArray();
        foreach (var link in all) link.Socket.Dispose();
        Invoker.Dispose();
    }

    private sealed record Link(Socket Socket, CuttableStream Stream);

    /// <summary>A stream that, once cut, swallows what is written and never again returns what was read.</summary>
    private sealed class CuttableStream(NetworkStream inner) : Stream
    {
        private readonly CancellationTokenSource cut = new();

        public bool IsCut => cut.IsCancellationRequested;

        public void Cut() => cut.Cancel();

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (!IsCut)
            {
                using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, cut.Token);
                try
                {
                    int n = await inner.ReadAsync(buffer, linked.Token);
                    if (!IsCut) return n;
                }
                catch (OperationCanceledException) when (IsCut && !cancellationToken.IsCancellationRequested) { }
            }
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (!IsCut) await inner.WriteAsync(buffer, cancellationToken);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
            => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task FlushAsync(CancellationToken cancellationToken) => IsCut ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

        // A cut link keeps its socket open: closing it would tell the server.
        protected override void Dispose(bool disposing)
        {
            if (disposing && !IsCut) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { if (!IsCut) inner.Flush(); }
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
