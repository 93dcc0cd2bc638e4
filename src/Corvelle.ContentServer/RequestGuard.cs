using System.Collections.Immutable;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Corvelle.ContentServer;

/// <summary>
/// Refuses what a static file store never serves: methods other than GET and HEAD, and request
/// paths that try to climb out of the root or smuggle separators, whether plain or percent-encoded.
/// A range in another unit than bytes, or guarded by an If-Range that is neither a tag nor a date,
/// is dropped, so the whole file is sent.
/// </summary>
internal static class RequestGuard
{
    private static readonly ImmutableArray<string> EncodedForms = ["%2e", "%2f", "%5c", "%00", "%25"];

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
        if (!IsByteRangeRequest(request.Headers)) request.Headers.Remove("Range");
        await next(context);
    }

    private static bool IsByteRangeRequest(IHeaderDictionary headers)
    {
        if (headers.Range.Count == 0) return true;
        if (!RangeHeaderValue.TryParse(headers.Range.ToString(), out var range) || range.Unit != "bytes") return false;
        return headers.IfRange.Count == 0 || RangeConditionHeaderValue.TryParse(headers.IfRange.ToString(), out _);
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
