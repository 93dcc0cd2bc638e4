using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Corvelle.ContentServer;

/// <summary>
/// Refuses what a static file store never serves: methods other than GET and HEAD, and request
/// paths that try to climb out of the root or smuggle separators, whether plain or percent-encoded.
/// </summary>
internal static class RequestGuard
{
    private static readonly string[] EncodedForms = ["%2e", "%2f", "%5c", "%00", "%25"];

    public static async Task Invoke(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return;
        }
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        if (!IsPlainPath(raw))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        await next(context);
    }

    /// <summary>A path of plain segments: no dot segments, no backslashes, no encoded dots, slashes or NULs.</summary>
    internal static bool IsPlainPath(string rawTarget)
    {
        var path = rawTarget.Split('?', 2)[0];
        if (path.Contains('\\')) return false;
        foreach (var form in EncodedForms)
            if (path.Contains(form, StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var segment in path.Split('/'))
            if (segment is "." or "..") return false;
        return true;
    }
}
