using System.Text.Json;
using Kelvora.Files;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Media;
using Kelvora.Platform.Net;
using Kelvora.Platform.Routines;
using Kelvora.Platform.Storage;
using Kelvora.Shell;

namespace Kelvora.Content;

/// <summary>Where the catalogue the menu shows came from.</summary>
public enum CatalogueSource { None, Shipped, Saved, Server }

/// <summary>
/// The library's catalogue as this machine knows it: the copy last fetched from the content server,
/// kept with its covers in the data folder ("Catalogue/") for offline use, else the catalogue shipped
/// with the program (the assets' "Catalogue/"). A refresh asks the server with the tag of the kept
/// copy, so an unchanged catalogue costs a 304; a new one replaces the kept copy only when it and all
/// its covers check out, else one line says why and the last good one stays.
/// </summary>
public sealed class CatalogueStore
{
    public const string FolderName = "Catalogue";

    /// <summary>The kept copy's tags (ETags) by file name: the catalogue's and each cover's.</summary>
    private const string TagsFile = "tags.json";

    /// <summary>Largest cover fetched; real ones are a few tens of kilobytes.</summary>
    public const long MaxCoverBytes = 2 << 20;

    // Covers fetched at once: enough to fill a loopback or a CDN's connection, few enough for a small server.
    private const int ParallelCovers = 8;

    private CatalogueRefresh? _refresh;

    /// <summary>The catalogue the menu shows; null before <see cref="LoadKnown"/> or when there is none at all.</summary>
    public Catalogue? Current { get; private set; }

    public CatalogueSource Source { get; private set; }

    /// <summary>The folder the current catalogue's covers lie in.</summary>
    public string CoverFolder { get; private set; } = "";

    /// <summary>Raised on the main thread when a refresh brought a new catalogue.</summary>
    public event Action? Changed;

    public static string SavedFolder => Path.Combine(Application.persistentDataPath, FolderName);

    public static string ShippedFolder => Path.Combine(Engine.Current.Folders.AssetsPath, FolderName);

    /// <summary>The catalogue's address on the content server, beside the platform manifest.</summary>
    public static string Url => PathJoin.Join(PathJoin.Join(Defines.contentURL, Defines.platformName), Catalogue.FileName);

    /// <summary>A cover's file, or null when the current catalogue has none by that name on this machine.</summary>
    public string? CoverPath(CatalogueEntry product)
    {
        var path = Path.Combine(CoverFolder, product.Cover);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Reads the kept copy, or else the shipped catalogue; once per run is enough.</summary>
    public void LoadKnown()
    {
        if (Source != CatalogueSource.None) return;
        if (File.Exists(Path.Combine(SavedFolder, Catalogue.FileName)) && Read(SavedFolder, "kept") is { } saved) Use(saved, CatalogueSource.Saved, SavedFolder);
        else if (Read(ShippedFolder, "shipped") is { } shipped) Use(shipped, CatalogueSource.Shipped, ShippedFolder);
    }

    private void Use(Catalogue catalogue, CatalogueSource source, string folder)
    {
        Current = catalogue;
        Source = source;
        CoverFolder = folder;
    }

    private static Catalogue? Read(string folder, string which)
    {
        var file = Path.Combine(folder, Catalogue.FileName);
        try
        {
            return Catalogue.Parse(RegularFile.ReadAllBytes(file, Catalogue.MaxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"The {which} catalogue {file} cannot be read: {(e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Asks the content server for the catalogue in the background; a refresh already running is
    /// the one returned. Done in a later frame; a new catalogue is in <see cref="Current"/> by then.
    /// </summary>
    public CatalogueRefresh Refresh()
    {
        if (_refresh is { IsDone: false }) return _refresh;
        var refresh = _refresh = new CatalogueRefresh();
        var url = Url;
        var engine = Engine.Current;
        var queue = engine.MainThread;
        var settings = NetSettings.Current;
        var saved = SavedFolder;
        var tags = Source is CatalogueSource.Saved or CatalogueSource.Server ? ReadTags(saved) : new Dictionary<string, string>();
        _ = engine.Background.Run("fetching the catalogue", async () =>
        {
            var (catalogue, line) = await FetchAsync(settings, url, saved, tags, engine.Background.Ending);
            queue.Post(() =>
            {
                if (line is not null) Log.Error(line);
                if (catalogue is not null)
                {
                    Use(catalogue, CatalogueSource.Server, saved);
                    Log.Info($"The catalogue from {url} lists {catalogue.Products.Count} products.");
                }
                refresh.Finish(catalogue is not null, line is null);
                if (catalogue is not null) Changed?.Invoke();
            });
        });
        return refresh;
    }

    /// <summary>
    /// The new catalogue, kept with its covers, or null when there is none (unchanged, or a line
    /// saying why). Cancelled while it fetches, it throws; once it keeps the files, it finishes.
    /// </summary>
    private static async Task<(Catalogue?, string?)> FetchAsync(HttpSettings settings, string url, string saved, Dictionary<string, string> tags, CancellationToken cancel)
    {
        var answer = await SmallFileFetch.GetAsync(settings, url, tags.GetValueOrDefault(Catalogue.FileName), Catalogue.MaxBytes, cancel);
        if (answer.Outcome == FetchOutcome.NotModified) return (null, null);
        if (answer.Outcome == FetchOutcome.Failed) return (null, $"The catalogue could not be fetched from {url}: {answer.Error}; the menu keeps the one it has.");
        Catalogue catalogue;
        try
        {
            catalogue = Catalogue.Parse(answer.Body);
        }
        catch (FormatException e)
        {
            return (null, $"The catalogue from {url} is not used: {e.Message}; the menu keeps the last good one.");
        }

        // Every cover is checked before anything is kept, so a bad one leaves the last good catalogue whole.
        var covers = new (string Name, FetchResult Answer)[catalogue.Products.Count];
        var folderUrl = url[..(url.LastIndexOf('/') + 1)];
        string? bad = null;
        await Parallel.ForEachAsync(Enumerable.Range(0, covers.Length), new ParallelOptions { MaxDegreeOfParallelism = ParallelCovers, CancellationToken = cancel }, async (i, token) =>
        {
            var name = catalogue.Products[i].Cover;
            var held = File.Exists(Path.Combine(saved, name)) ? tags.GetValueOrDefault(name) : null;
            var cover = await SmallFileFetch.GetAsync(settings, folderUrl + Uri.EscapeDataString(name), held, MaxCoverBytes, token);
            var problem = cover.Outcome switch
            {
                FetchOutcome.Failed => cover.Error,
                FetchOutcome.Fetched => PictureDecoder.Problem(cover.Body!),
                _ => null,
            };
            if (problem is not null) Interlocked.CompareExchange(ref bad, $"the cover '{name}' of '{catalogue.Products[i].Title}': {problem}", null);
            covers[i] = (name, cover);
        });
        if (bad is not null) return (null, $"The catalogue from {url} is not used: {bad}; the menu keeps the last good one.");

        try
        {
            Directory.CreateDirectory(saved);
            var kept = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, cover) in covers)
            {
                if (cover.Outcome == FetchOutcome.Fetched) AtomicFile.WriteAllBytes(Path.Combine(saved, name), cover.Body!);
                if (cover.ETag is not null) kept[name] = cover.ETag;
            }
            foreach (var file in Directory.EnumerateFiles(saved))
            {
                var name = Path.GetFileName(file);
                if (name.Contains(Catalogue.CoverMark, StringComparison.Ordinal) && !covers.Any(c => c.Name == name)) File.Delete(file);
            }
            AtomicFile.WriteAllBytes(Path.Combine(saved, Catalogue.FileName), answer.Body!);
            if (answer.ETag is not null) kept[Catalogue.FileName] = answer.ETag;
            AtomicFile.WriteAllText(Path.Combine(saved, TagsFile), JsonSerializer.Serialize(kept));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"The catalogue from {url} could not be kept in {saved}: {e.Message}");
        }
        return (catalogue, null);
    }

    private static Dictionary<string, string> ReadTags(string folder)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(RegularFile.ReadAllText(Path.Combine(folder, TagsFile), 1 << 20))
                   ?? new Dictionary<string, string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Without tags every file is fetched whole: slower, never wrong.
            return new Dictionary<string, string>();
        }
    }
}

/// <summary>A refresh of the catalogue from the content server.</summary>
public sealed class CatalogueRefresh : PendingOperation
{
    /// <summary>Whether the server brought a new catalogue (false when it was unchanged or refused).</summary>
    public bool Changed { get; private set; }

    /// <summary>Whether the server answered and nothing was wrong (a new catalogue or an unchanged one).</summary>
    public bool Succeeded { get; private set; }

    internal void Finish(bool changed, bool succeeded)
    {
        Changed = changed;
        Succeeded = succeeded;
        Complete();
    }
}
