using System.Net;
using System.Net.Http.Headers;

namespace Kelvora.Platform.Net;

/// <summary>What a fetch of a small file found: a new body, no change since the tag it was asked with, or a failure.</summary>
public enum FetchOutcome { Fetched, NotModified, Failed }

/// <summary>A small file fetched into memory, with the tag (ETag) that names its version.</summary>
public sealed record FetchResult(FetchOutcome Outcome, byte[]? Body, string? ETag, string? Error);

/// <summary>
/// Fetches a small file (a catalogue, a cover) from the content server into memory with the client
/// of the settings it is given. Asked with the tag of the copy already held, an unchanged file costs the server a
/// 304 and no body. The body is held to a size limit. Runs on any thread.
/// </summary>
public static class SmallFileFetch
{
    public static async Task<FetchResult> GetAsync(HttpSettings settings, string url, string? etag, long maxBytes, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
            return Failed("it is not an https address");
        EntityTagHeaderValue? held = null;
        if (etag is not null && !EntityTagHeaderValue.TryParse(etag, out held)) held = null;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(settings.ReadTimeout);
        try
        {
            using var response = await HttpTransport.SendAsync(settings, address, uri =>
            {
                var request = new HttpRequestMessage(HttpMethod.Get, uri);
                if (held is not null) request.Headers.IfNoneMatch.Add(held);
                return request;
            }, timeout.Token);
            if (response.StatusCode == HttpStatusCode.NotModified) return new FetchResult(FetchOutcome.NotModified, null, etag, null);
            if (!response.IsSuccessStatusCode) return Failed($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > maxBytes) return Failed($"it is larger than {maxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, timeout.Token)) > 0)
            {
                if (buffer.Length + n > maxBytes) return Failed($"it is larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return new FetchResult(FetchOutcome.Fetched, buffer.ToArray(), response.Headers.ETag?.ToString(), null);
        }
        catch (TransferRefusedException e)
        {
            return Failed(e.Message);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return Failed($"no answer within {settings.ReadTimeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e) when (e.InnerException is System.Security.Authentication.AuthenticationException)
        {
            return Failed($"the server's certificate is not trusted ({address.Host})");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Failed($"cannot reach {address.Host}: {e.Message}");
        }
    }

    private static FetchResult Failed(string error) => new(FetchOutcome.Failed, null, null, error);
}
