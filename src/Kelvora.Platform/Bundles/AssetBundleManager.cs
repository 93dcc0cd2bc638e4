namespace Kelvora.Platform;

/// <summary>
/// Knows which bundles the content server offers: initialising fetches the platform manifest under
/// <see cref="BaseUri"/> and calls back on the main thread with success or failure.
/// </summary>
public sealed class AssetBundleManager
{
    private readonly MainThreadQueue _mainThread = Engine.Current.MainThread;

    /// <summary>The content URL the platform folder lies under.</summary>
    public string BaseUri { get; set; } = "";

    public string PlatformName { get; set; } = "Android";

    /// <summary>The manifest once initialisation succeeded.</summary>
    public BundleManifest? Manifest { get; private set; }

    public string ManifestUrl => BundleManifest.UrlFor(BaseUri, PlatformName);

    public void Initialize(Action<bool> onDone)
    {
        var url = ManifestUrl;
        _ = Task.Run(async () =>
        {
            var (manifest, error) = await FetchAsync(url);
            _mainThread.Post(() =>
            {
                Manifest = manifest;
                if (error is not null) Log.Error($"The bundle manifest {url} could not be read: {error}");
                onDone(manifest is not null);
            });
        });
    }

    private static async Task<(BundleManifest?, string?)> FetchAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme != Uri.UriSchemeHttps)
            return (null, "it is not an https address");
        using var timeout = new CancellationTokenSource(NetSettings.ReadTimeout);
        try
        {
            using var response = await HttpTransport.SendAsync(address, uri => new HttpRequestMessage(HttpMethod.Get, uri), timeout.Token);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
            if (response.Content.Headers.ContentLength > BundleManifest.MaxBytes) return (null, "the answer is too large to be a manifest");
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, timeout.Token)) > 0)
            {
                if (buffer.Length + n > BundleManifest.MaxBytes) return (null, "the answer is too large to be a manifest");
                buffer.Write(chunk, 0, n);
            }
            return (BundleManifest.Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)), null);
        }
        catch (FormatException e)
        {
            return (null, $"the answer is not a bundle manifest: {e.Message}");
        }
        catch (TransferRefusedException e)
        {
            return (null, e.Message);
        }
        catch (OperationCanceledException)
        {
            return (null, $"no answer within {NetSettings.ReadTimeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return (null, e.Message);
        }
    }
}
