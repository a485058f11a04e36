using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Shell.Tools.Serve;

/// <summary>
/// What the "slowheaders" fault needs below HTTP: every connection's output passes through here, and once a request
/// switches it on, the rest of that connection (status line, headers, body) goes out one byte at a time. Kestrel
/// writes headers itself, so only the transport can slow them down.
/// </summary>
internal sealed class ByteTrickle(CancellationToken closed)
{
    private volatile int m_DelayMs;

    public static void Install(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var trickle = new ByteTrickle(connection.ConnectionClosed);
        var original = connection.Transport;
        var output = PipeWriter.Create(new TrickleStream(original.Output.AsStream(leaveOpen: true), trickle));
        connection.Features.Set(trickle);
        connection.Transport = new DuplexPipe(original.Input, output);
        try
        {
            await next(connection);
        }
        finally
        {
            // What the server wrote last may still wait here unflushed, e.g. the headers of an answer whose handler then
            // failed: it goes out before the connection closes, as over the plain transport.
            await output.CompleteAsync();
            connection.Transport = original;
        }
    });

    private readonly CancellationToken m_Closed = closed;

    /// <summary>From now on, <paramref name="delayMs"/> between the bytes this connection sends.</summary>
    public void Start(int delayMs) => m_DelayMs = Math.Max(1, delayMs);

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    private sealed class TrickleStream(Stream inner, ByteTrickle trickle) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (trickle.m_DelayMs == 0)
            {
                await inner.WriteAsync(buffer, cancellationToken);
                return;
            }

            // The trickle ends with the connection: a client that gave up, or a server stop that cuts it, does not wait for
            // the rest of the bytes to dribble into a socket nobody reads.
            using var writing = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, trickle.m_Closed);
            for (var i = 0; i < buffer.Length; i++)
            {
                await inner.WriteAsync(buffer.Slice(i, 1), writing.Token);
                await inner.FlushAsync(writing.Token);
                await Task.Delay(trickle.m_DelayMs, writing.Token);
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
