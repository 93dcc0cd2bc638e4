/*
 * Gets a platform manifest from a server or from disk and returns a pair with one half set: the
 * manifest, or the reason there is none. FetchAsync and Read each gather the bytes under the
 * BundleManifest.MaxBytes limit, then pass them to the shared Parse, which turns a FormatException
 * into a reason. The expected network, file and format failures come back as text, while the
 * caller's own cancellation is thrown.
 */
using Kelvora.Files;
using Kelvora.Platform.Net;

namespace Kelvora.Platform.Bundles;

/// <summary>Reads a platform manifest from a server over HTTPS or from a local file; either gives the manifest or says why not.</summary>
public static class BundleManifestFetch
{
    /// <summary>Fetches the manifest with the client of <paramref name="settings"/>; a cancelled fetch throws.</summary>
    public static async Task<(BundleManifest?, string?)> FetchAsync(HttpSettings settings, string url, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
            return (null, "it is not an https address");
        // One timer covers the request and the whole body, so it does not restart with each chunk.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(settings.ReadTimeout);
        try
        {
            using var response = await HttpTransport.SendAsync(settings, address, uri => new HttpRequestMessage(HttpMethod.Get, uri), timeout.Token);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            // Without a Content-Length header this comparison with null is false, and the loop
            // below enforces the limit.
            if (response.Content.Headers.ContentLength > BundleManifest.MaxBytes) return (null, "the answer is too large to be a manifest");
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, timeout.Token)) > 0)
            {
                // Tested before writing: with 1,040,000 bytes held, a chunk of 16,384 would make
                // 1,056,384, over 1,048,576, and is refused.
                if (buffer.Length + n > BundleManifest.MaxBytes) return (null, "the answer is too large to be a manifest");
                buffer.Write(chunk, 0, n);
            }
            // GetBuffer exposes the whole backing array, so the span stops at Length to keep
            // unused bytes from the parser.
            return Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), "the answer");
        }
        catch (TransferRefusedException e)
        {
            return (null, e.Message);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller has not cancelled here, so the cancellation is put down to the timer.
            return (null, $"no answer within {settings.ReadTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, e.Message);
        }
    }

    public static (BundleManifest?, string?) Read(string file)
    {
        try
        {
            return Parse(RegularFile.ReadAllBytes(file, BundleManifest.MaxBytes), "the file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message);
        }
    }

    private static (BundleManifest?, string?) Parse(ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            return (BundleManifest.Parse(bytes), null);
        }
        catch (FormatException e)
        {
            return (null, $"{what} is not a bundle manifest: {e.Message}");
        }
    }
}
