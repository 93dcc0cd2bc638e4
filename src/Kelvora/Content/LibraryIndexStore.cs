using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Routines;
using Kelvora.Shell;

namespace Kelvora.Content;

/// <summary>
/// The library index of the catalogue the menu shows ("library.index"), with which a reader opens a
/// product by showing the camera one of its pages. The catalogue lists the index's size and hash, as
/// the platform manifest lists a bundle's: the shipped catalogue's index ships beside it; a fetched
/// catalogue's is kept in the data folder beside the kept catalogue, fetched from the content server
/// when the kept copy is not the one listed, and opened only when it is. A catalogue that lists none,
/// or an index that is missing, cut short, forged or built for another catalogue, is one line, and
/// the menu goes on without it. One per engine; main thread only.
/// </summary>
public sealed class LibraryIndexStore
{
    private LibraryIndexLoad? _load;
    private (Hash128 Listed, Hash128 Products)? _currentFor;

    /// <summary>The index opened last, for the catalogue it was opened for; null before one opened.</summary>
    public IPageLibrary? Current { get; private set; }

    /// <summary>Where the kept index lies, beside the kept catalogue.</summary>
    public static string KeptPath => Path.Combine(CatalogueStore.SavedFolder, Catalogue.IndexFileName);

    /// <summary>The index's address on the content server, beside the catalogue.</summary>
    public static string Url => PathJoin.Join(PathJoin.Join(Defines.contentURL, Defines.platformName), Catalogue.IndexFileName);

    /// <summary>
    /// Makes the index of <paramref name="store"/>'s current catalogue ready in the background: the one
    /// already open when it is that catalogue's, else the shipped or kept copy, else the server's. A
    /// load of the same index in flight is the one returned.
    /// </summary>
    public LibraryIndexLoad Prepare(CatalogueStore store)
    {
        var catalogue = store.Current;
        if (catalogue?.Index is not { } listed)
        {
            if (catalogue is not null) Log.Error("The catalogue lists no library index: showing a page cannot open a book, and the list works as before.");
            return LibraryIndexLoad.Finished(null);
        }
        var wanted = (listed.Hash, catalogue.ProductsVersion);
        if (Current is not null && _currentFor == wanted) return LibraryIndexLoad.Finished(Current);
        if (_load is { IsDone: false } running && running.For == wanted) return running;

        var shipped = store.Source == CatalogueSource.Shipped;
        var path = shipped ? Path.Combine(CatalogueStore.ShippedFolder, Catalogue.IndexFileName) : KeptPath;
        var url = Url;
        var backend = TrackingKit.Instance.Backend;
        var engine = Engine.Current;
        var queue = engine.MainThread;
        var load = _load = new LibraryIndexLoad(wanted);
        _ = engine.Background.Run("opening the library index", async () =>
        {
            var (library, line) = shipped ? Open(backend, path, wanted) : await KeptOrFetchedAsync(backend, engine, path, url, listed, wanted, load);
            queue.Post(() =>
            {
                if (line is not null) Log.Error(line);
                if (library is not null)
                {
                    Current?.Dispose();
                    Current = library;
                    _currentFor = wanted;
                    Log.Info($"The library index {listed.Hash} holds {library.PageCount} pages and covers.");
                }
                load.Finish(library);
            });
        });
        return load;
    }

    private static (IPageLibrary?, string?) Open(ITrackerBackend backend, string path, (Hash128 Listed, Hash128 Products) wanted)
    {
        var library = backend.OpenLibrary(path, wanted.Products, wanted.Listed, out var error);
        return (library, library is null ? $"The library index is not used: {error}; showing a page cannot open a book." : null);
    }

    /// <summary>The kept copy when it is the listed one, else the server's, kept in its place.</summary>
    private static async Task<(IPageLibrary?, string?)> KeptOrFetchedAsync(ITrackerBackend backend, Engine engine, string path, string url, LibraryIndexEntry listed, (Hash128 Listed, Hash128 Products) wanted, LibraryIndexLoad load)
    {
        if (File.Exists(path))
        {
            if (backend.OpenLibrary(path, wanted.Products, wanted.Listed, out var stale) is { } kept) return (kept, null);
            Log.Info($"The kept library index is not the one listed ({stale}); it is fetched again.");
        }
        // Stopped by the run's end, the partial index stays to be resumed.
        var fetched = await FileFetch.ToFileAsync(engine, url, path, listed.Size, e => load.Fetched(e.DownloadedBytes, listed.Size), engine.Background.Ending);
        if (fetched.Status != DownloadStatus.Completed)
            return (null, $"The library index could not be fetched from {url}: {fetched.Error}; showing a page cannot open a book.");
        var (library, line) = Open(backend, path, wanted);
        // What the server sent is not the index listed: it is not kept for a later run.
        if (library is null)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return (library, line);
    }
}

/// <summary>The opening of the library index: its progress (while it is fetched), then the index or none.</summary>
public sealed class LibraryIndexLoad : PendingOperation
{
    internal LibraryIndexLoad((Hash128, Hash128) @for) => For = @for;

    internal static LibraryIndexLoad Finished(IPageLibrary? library)
    {
        var load = new LibraryIndexLoad(default);
        load.Finish(library);
        return load;
    }

    /// <summary>The listed hash and the products' version the index is loaded for.</summary>
    internal (Hash128, Hash128) For { get; }

    /// <summary>The index once open; null while loading, or when there is none to use.</summary>
    public IPageLibrary? Library { get; private set; }

    /// <summary>The share of the index fetched so far is its progress; it stays 0 while the kept copy is read.</summary>
    internal void Fetched(long bytes, long size)
    {
        if (size > 0) Report((float)bytes / size);
    }

    internal void Finish(IPageLibrary? library)
    {
        Library = library;
        Complete();
    }
}
