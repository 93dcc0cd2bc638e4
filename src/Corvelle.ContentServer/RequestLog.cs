/*
 * Times the rest of the pipeline and passes one line to the callback from a finally block, so a
 * request whose handler throws is logged too and the exception still travels on.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Corvelle.ContentServer;

/// <summary>Writes one line per request once its response is done: method, path, status, length and time.</summary>
internal sealed class RequestLog(Action<string> write)
{
    public async Task Invoke(HttpContext context, RequestDelegate next)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            await next(context);
        }
        finally
        {
            var response = context.Response;
            // This is the declared Content-Length, not a count of bytes sent; a response without
            // one shows "-".
            var length = response.ContentLength is { } n ? $"{n} bytes" : "-";
            var range = context.Request.Headers.Range.Count > 0 ? $" range {context.Request.Headers.Range}" : "";
            var aborted = context.RequestAborted.IsCancellationRequested ? " (client gone)" : "";
            // The raw target is logged as the client sent it, still percent-encoded.
            var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value;
            write($"{context.Connection.RemoteIpAddress} {context.Request.Method} {target}{range} -> {response.StatusCode} {length} {clock.ElapsedMilliseconds} ms{aborted}");
        }
    }
}
