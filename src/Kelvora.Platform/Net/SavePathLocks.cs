namespace Kelvora.Platform.Net;

/// <summary>
/// One transfer at a time for each save path, so two downloaders (an old scene's and a new one's)
/// never write the same partial file at once. A path's lock goes once no transfer holds it or waits for it.
/// </summary>
internal sealed class SavePathLocks
{
    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);

    internal sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Users;
    }

    /// <summary>The paths with a transfer that holds or waits for them.</summary>
    public int Count
    {
        get { lock (_byPath) return _byPath.Count; }
    }

    /// <summary>Waits until <paramref name="path"/> is free and takes it until the lease is disposed.</summary>
    public async Task<Lease> TakeAsync(string path, CancellationToken cancel)
    {
        Entry entry;
        lock (_byPath)
        {
            if (!_byPath.TryGetValue(path, out entry!)) _byPath[path] = entry = new Entry();
            entry.Users++;
        }
        try
        {
            await entry.Gate.WaitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            Leave(path, entry, held: false);
            throw;
        }
        return new Lease(this, path, entry);
    }

    private void Leave(string path, Entry entry, bool held)
    {
        lock (_byPath)
        {
            if (held) entry.Gate.Release();
            if (--entry.Users > 0) return;
            _byPath.Remove(path);
            entry.Gate.Dispose();
        }
    }

    /// <summary>A path taken for one transfer.</summary>
    public readonly struct Lease : IDisposable
    {
        private readonly SavePathLocks _locks;
        private readonly string _path;
        private readonly Entry _entry;

        internal Lease(SavePathLocks locks, string path, Entry entry) => (_locks, _path, _entry) = (locks, path, entry);

        public void Dispose() => _locks.Leave(_path, _entry, held: true);
    }
}
