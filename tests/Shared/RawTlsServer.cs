using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Kelvora.Testing;

/// <summary>One request as a misbehaving server sees it: the request head and the TLS stream to answer on.</summary>
internal sealed class RawExchange(string head, SslStream stream, TcpClient client, CancellationToken stopping)
{
    public string Head { get; } = head;

    /// <summary>The request target, e.g. "/version1/Android/Castle".</summary>
    public string Target => Head.Split(' ', 3)[1];

    public SslStream Stream { get; } = stream;

    public CancellationToken Stopping { get; } = stopping;

    public async Task WriteAsync(string text) => await Stream.WriteAsync(Encoding.ASCII.GetBytes(text), Stopping);

    public async Task WriteAsync(byte[] bytes) => await Stream.WriteAsync(bytes, Stopping);

    /// <summary>Cuts the connection with a reset, as a dropped network does.</summary>
    public void Cut()
    {
        client.Client.LingerState = new LingerOption(true, 0);
        client.Close();
    }

    /// <summary>Holds the connection open and sends nothing more, until the server stops.</summary>
    public async Task StallAsync()
    {
        try { await Task.Delay(Timeout.Infinite, Stopping); }
        catch (OperationCanceledException) { }
    }
}

/// <summary>
/// A TLS server on loopback that answers each request with whatever its handler writes, for the
/// ways real servers and networks fail: short bodies, cut connections, stalls, wrong headers.
/// </summary>
internal sealed class RawTlsServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2 _certificate;
    private readonly Func<RawExchange, Task> _handle;
    private int _requests;

    public RawTlsServer(X509Certificate2 certificate, Func<RawExchange, Task> handle)
    {
        _certificate = certificate;
        _handle = handle;
        _listener.Start();
        _ = AcceptLoop();
    }

    public Uri BaseAddress => new($"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public int RequestCount => Volatile.Read(ref _requests);

    public string Url(string relative) => new Uri(BaseAddress, relative).ToString();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                await using var ssl = new SslStream(client.GetStream());
                await ssl.AuthenticateAsServerAsync(_certificate);
                var head = await ReadHead(ssl);
                Interlocked.Increment(ref _requests);
                await _handle(new RawExchange(head, ssl, client, _stop.Token));
                await ssl.FlushAsync();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or System.Security.Authentication.AuthenticationException)
            {
                // The client went away or the connection was cut on purpose.
            }
        }
    }

    private async Task<string> ReadHead(Stream stream)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new IOException("closed before the request head ended");
            text.Append((char)one[0]);
        }
        return text.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
