using System.Buffers;
using Pawnstorm.Server.Limits;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// The upgraded connection's byte stream, with every byte the device sends shown to a <see cref="FrameMeter"/> before
/// the WebSocket layer reads it. Once the meter refuses, the stream hands nothing more up: the connection is told the
/// reason, so it can still send its close, and ends at once. Only a bounded drain follows (see <see cref="DrainAsync"/>):
/// however fast the device goes on sending, what it sends after the refusal costs the server next to nothing.
/// </summary>
internal sealed class MeteredStream(Stream inner, FrameMeter meter) : Stream
{
    private readonly object gate = new();
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<string>? refused;

    /// <summary>
    /// Lets the WebSocket layer's read that met the refusal end (as the end of the stream): held until then, so that
    /// the layer does not give up on the socket before the connection has sent its close.
    /// </summary>
    public void Release() => released.TrySetResult();

    /// <summary>Sets what runs when the meter refuses; runs it at once if the meter already has.</summary>
    public void OnRefused(Action<string> handler)
    {
        string? already;
        lock (gate)
        {
            refused = handler;
            already = meter.Violation;
        }
        if (already is not null) handler(already);
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (meter.Violation is null)
        {
            int read = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            if (read == 0 || meter.Scan(buffer.Span[..read]) is null) return read;
            Action<string>? handler;
            lock (gate) handler = refused;
            handler?.Invoke(meter.Violation!);
        }
        await released.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return 0;
    }

    /// <summary>
    /// Reads and drops what the device still sends after a refusal, up to <paramref name="maxBytes"/> or for at most
    /// <paramref name="limit"/>, or until it closes its side. A device that sent a little past the limit thus reads the
    /// close with its reason (a socket closed with bytes unread resets the connection, which can lose the close before
    /// the device reads it). One that spends the bound is a flood: nothing more is read, and the socket is held for
    /// <paramref name="linger"/> so that the close already sent leaves before the reset.
    /// </summary>
    public async Task DrainAsync(int maxBytes, TimeSpan limit, TimeSpan linger)
    {
        var scratch = new byte[Math.Min(maxBytes, 16 * 1024)];
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            int drained = 0;
            for (int read; drained < maxBytes; drained += read)
                if ((read = await inner.ReadAsync(scratch, timeout.Token).ConfigureAwait(false)) == 0) return;
            await Task.Delay(linger, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

    /// <summary>
    /// Holds what is written from now on, until <see cref="UncorkAsync"/> writes it in one go: several small frames
    /// cost the socket one send instead of one each. Only the connection's single sender writes.
    /// </summary>
    public void Cork()
    {
        if (corking) return;
        (corked ??= new ArrayBufferWriter<byte>(256)).ResetWrittenCount();
        corking = true;
    }

    /// <summary>Writes what was held since <see cref="Cork"/>, and writes through again.</summary>
    public ValueTask UncorkAsync(CancellationToken cancellationToken)
    {
        if (corked is not { } held || !corking) return ValueTask.CompletedTask;
        corking = false;
        return held.WrittenCount == 0 ? ValueTask.CompletedTask : inner.WriteAsync(held.WrittenMemory, cancellationToken);
    }

    /// <summary>Forgets what was held: the sender has stopped, and the close goes out on its own.</summary>
    public void DropCork() => corking = false;

    private ArrayBufferWriter<byte>? corked;
    private bool corking;

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!corking) return inner.WriteAsync(buffer, cancellationToken);
        corked!.Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (corking) corked!.Write(buffer.AsSpan(offset, count));
        else inner.Write(buffer, offset, count);
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => corking ? Task.CompletedTask : inner.FlushAsync(cancellationToken);

    public override void Flush()
    {
        if (!corking) inner.Flush();
    }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }
}
