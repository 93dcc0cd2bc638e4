/*
 * Serves one folder over HTTPS and hands out the server object only once it is listening.
 * StartAsync settles the certificate, wires the request pipeline and reads back the bound address;
 * the constructor is private, so callers start there. A request passes the optional log, the
 * guard, the optional readiness wait and the static files, in that order, and ends at a 404 if
 * none of them answers. The caller owns the result and disposes it.
 */
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvelle.ContentServer;

/// <summary>
/// A static HTTPS file store on Kestrel: GET and HEAD with Content-Length, ETag, Last-Modified and
/// byte ranges, no directory listing and nothing outside the root. It runs in-process, for the
/// `serve` command, for tests and inside the app.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, Uri baseAddress, string? certificatePath)
    {
        _app = app;
        BaseAddress = baseAddress;
        CertificatePath = certificatePath;
    }

    /// <summary>The first address listened on, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The public certificate file that clients can trust; null when the caller's certificate came without one.</summary>
    public string? CertificatePath { get; }

    public static async Task<ContentServer> StartAsync(ContentServerOptions options)
    {
        var root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The folder to serve does not exist: {root}");

        var certificatePath = options.CertificatePath;
        var certificate = options.Certificate;
        // A caller's certificate goes with the caller's path, even a null one; otherwise the
        // folder is required and the path comes from LoadOrCreate.
        if (certificate is null)
        {
            var folder = options.CertificateFolder ?? throw new ArgumentException("A certificate or a folder for a generated one is needed.", nameof(options));
            certificate = LoopbackCertificate.LoadOrCreate(folder, out var written);
            certificatePath = written;
        }

        // The empty builder brings no server, configuration or log output, so Kestrel and its
        // HTTPS support are added by hand below; without the latter, https URLs could not be
        // bound.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.AddFilter(_ => false);
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        builder.WebHost.UseUrls(options.Urls.ToArray());

        var app = builder.Build();
        if (options.Log is { } log) app.Use(new RequestLog(log).Invoke);
        app.Use(RequestGuard.Invoke);
        if (options.ContentReady is { } ready) app.Use(async (context, next) =>
        {
            // Holds the request until ready ends or the client goes away. WhenAny does not
            // rethrow, so a ready that failed, was cancelled or gave false falls to the 503 below.
            await Task.WhenAny(ready, Task.Delay(Timeout.Infinite, context.RequestAborted));
            if (ready is { IsCompletedSuccessfully: true, Result: true }) await next(context);
            else context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new RegularFilesProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync();
        // Read after the start, when a port 0 in a URL has been replaced by the port really bound.
        // Trimming before adding leaves exactly one slash at the end.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, new Uri(address.TrimEnd('/') + "/"), certificatePath);
    }

    public async Task StopAsync()
    {
        await _app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync();
    }
}
