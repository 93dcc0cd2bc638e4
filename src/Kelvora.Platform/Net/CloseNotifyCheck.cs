using System.Net.Security;
using System.Net.Sockets;
using System.Reflection;

namespace Kelvora.Platform.Net;

/// <summary>
/// Tells a TLS connection that ended with the server's close_notify from one that was merely cut.
/// A body sent without a length ends when the connection does, so only the first counts as an end:
/// TLS returns "no more data" for both, but after close_notify it stops before the socket's own end,
/// while after a cut it has just read that end. The socket is watched beneath TLS, and a plaintext
/// read that ends right at the socket's end, inside an answer (bytes arrived since the last request
/// was written), is reported as the cut it is. A server that closes before answering is left to the
/// client, which retries such a request on a new connection.
/// </summary>
internal static class CloseNotifyCheck
{
    private static readonly PropertyInfo InnerStream =
        typeof(System.Net.Security.AuthenticatedStream).GetProperty("InnerStream", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token);
            return new SocketEndWatch(new NetworkStream(socket, ownsSocket: true));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static ValueTask<Stream> Filter(SocketsHttpPlaintextStreamFilterContext context, CancellationToken token) =>
        ValueTask.FromResult<Stream>(context.PlaintextStream is SslStream tls && InnerStream.GetValue(tls) is SocketEndWatch socket
            ? new CutDetectingStream(tls, socket)
            : context.PlaintextStream);

    private sealed class SocketEndWatch(Stream socket) : DelegatingStream(socket)
    {
        public volatile bool EndReached;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            var n = await Inner.ReadAsync(buffer, token);
            if (n == 0 && buffer.Length > 0) EndReached = true;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = Inner.Read(buffer, offset, count);
            if (n == 0 && count > 0) EndReached = true;
            return n;
        }
    }

    private sealed class CutDetectingStream(SslStream tls, SocketEndWatch socket) : DelegatingStream(tls)
    {
        private volatile bool _answering;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
            Check(await Inner.ReadAsync(buffer, token), buffer.Length);

        public override int Read(byte[] buffer, int offset, int count) => Check(Inner.Read(buffer, offset, count), count);

        public override void Write(byte[] buffer, int offset, int count)
        {
            _answering = false;
            Inner.Write(buffer, offset, count);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default)
        {
            _answering = false;
            return Inner.WriteAsync(buffer, token);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask();

        private int Check(int n, int asked)
        {
            if (n > 0) _answering = true;
            else if (asked > 0 && _answering && socket.EndReached) throw new IOException("the connection closed without TLS's close_notify");
            return n;
        }
    }

    /// <summary>A stream that hands every call to another.</summary>
    private abstract class DelegatingStream(Stream inner) : Stream
    {
        protected Stream Inner { get; } = inner;
        public override bool CanRead => Inner.CanRead;
        public override bool CanWrite => Inner.CanWrite;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => Inner.Flush();
        public override Task FlushAsync(CancellationToken token) => Inner.FlushAsync(token);
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) => ReadAsync(buffer.AsMemory(offset, count), token).AsTask();
        public override void Write(byte[] buffer, int offset, int count) => Inner.Write(buffer, offset, count);
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken token = default) => Inner.WriteAsync(buffer, token);
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken token) => Inner.WriteAsync(buffer, offset, count, token);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) Inner.Dispose();
            base.Dispose(disposing);
        }

        public override ValueTask DisposeAsync() => Inner.DisposeAsync();
    }
}
