using System.IO.Compression;
using System.Security.Cryptography;
using Kelvora.Files;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// Opens a bundle file off the main thread: checks the manifest, then reads every entry it needs,
/// holding each to its declared size and SHA-256, and extracts the assets and datasets into the bundle cache.
/// Entries are read by a few workers at once, each with its own view of the archive.
/// </summary>
internal static class BundleReader
{
    private const int BufferSize = 1 << 16;

    /// <param name="progress">Receives the fraction of the entry bytes read so far, from any worker thread.</param>
    /// <param name="types">The component types the bundle's documents may name.</param>
    public static BundleDocuments Read(string file, string cacheRoot, ComponentTypes types, Action<float> progress)
    {
        try
        {
            return ReadChecked(file, cacheRoot, types, progress);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new BundleFormatException(e is FileNotFoundException or DirectoryNotFoundException
                ? "there is no such file"
                : $"the file is not a readable bundle ({e.Message})");
        }
    }

    private static BundleDocuments ReadChecked(string file, string cacheRoot, ComponentTypes types, Action<float> progress)
    {
        BundleContents contents;
        using (var archive = OpenArchive(file))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in archive.Entries)
                if (!names.Add(e.FullName)) throw new BundleFormatException($"the archive holds '{e.FullName}' twice");
            var manifestEntry = archive.GetEntry(BundleFormat.ManifestPath)
                ?? throw new BundleFormatException("the file is not a Corvelle bundle (it has no manifest.json)");
            contents = BundleFormat.ReadManifest(ReadBounded(manifestEntry, BundleFormat.MaxManifestBytes));

            names.Remove(BundleFormat.ManifestPath);
            foreach (var e in contents.Entries)
                if (!names.Remove(e.Path)) throw new BundleFormatException($"entry '{e.Path}' is listed in the manifest but missing from the file");
            if (names.Count > 0) throw new BundleFormatException($"the file holds '{names.Order(StringComparer.Ordinal).First()}', which the manifest does not list");
        }

        var bundleFolder = Path.Combine(cacheRoot, contents.Name);
        var finalFolder = Path.Combine(bundleFolder, contents.Hash.ToString());
        // A cached version was extracted and checked by an earlier load; only its documents are read again.
        var cached = Directory.Exists(finalFolder);
        var work = contents.Entries.Where(e => !cached || !BundleFormat.IsExtracted(e.Path)).ToList();
        FileStream? hold = null;
        var partial = cached ? null : BundleCache.CreatePartial(bundleFolder, contents.Hash, out hold);
        try
        {
            var documents = ReadEntries(file, work, partial, progress);
            var result = new BundleDocuments(contents, documents, partial ?? finalFolder, types);
            result.Validate();
            if (partial is not null) Publish(partial, finalFolder);
            return new BundleDocuments(contents, documents, finalFolder, types, result.Reads);
        }
        finally
        {
            if (partial is not null && Directory.Exists(partial)) TryDelete(partial);
            hold?.Dispose();
            BundleCache.SweepPartials(cacheRoot);
        }
    }

    /// <summary>The bundle file as an archive; only a regular file of at most <see cref="BundleFormat.MaxFileBytes"/> is opened.</summary>
    internal static ZipArchive OpenArchive(string file)
    {
        var stream = RegularFile.OpenRead(file, BundleFormat.MaxFileBytes, BufferSize);
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Reads the entries in parallel; documents are kept in memory, assets and datasets written below <paramref name="extractTo"/>.</summary>
    private static Dictionary<string, byte[]> ReadEntries(string file, List<BundleArchiveEntry> entries, string? extractTo, Action<float> progress)
    {
        var total = Math.Max(1, entries.Sum(e => e.Size));
        long done = 0;
        void Advance(int n) => progress((float)(Interlocked.Add(ref done, n) / (double)total));

        // Hashing costs about as much as inflating, so several workers share the entries to keep a
        // load close to a plain read. Largest first, dealt round-robin, so they finish together.
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var shares = Enumerable.Range(0, workers).Select(_ => new List<BundleArchiveEntry>()).ToArray();
        var ordered = entries.OrderByDescending(e => e.Size).ToList();
        for (var i = 0; i < ordered.Count; i++) shares[i % workers].Add(ordered[i]);

        if (extractTo is not null)
            foreach (var folder in entries.Select(e => Path.GetDirectoryName(Path.Combine(extractTo, e.Path))!).Distinct())
                Directory.CreateDirectory(folder);

        var documents = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Exception? failure = null;
        Parallel.ForEach(shares.Where(s => s.Count > 0), new ParallelOptions { MaxDegreeOfParallelism = workers }, (share, state) =>
        {
            try
            {
                using var archive = OpenArchive(file);
                var buffer = new byte[BufferSize];
                foreach (var entry in share)
                {
                    if (state.IsStopped) return;
                    var extract = BundleFormat.IsExtracted(entry.Path);
                    var bytes = CopyChecked(archive.GetEntry(entry.Path)!, entry, extract ? Path.Combine(extractTo!, entry.Path) : null, buffer, Advance);
                    if (bytes is not null) lock (documents) documents[entry.Path] = bytes;
                }
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
                state.Stop();
            }
        });
        if (failure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        return documents;
    }

    /// <summary>
    /// Inflates one entry, never past its declared size (a decompression bomb stops there), and
    /// checks its size and SHA-256. Writes it to <paramref name="target"/>, or returns its bytes.
    /// </summary>
    private static byte[]? CopyChecked(ZipArchiveEntry zipEntry, BundleArchiveEntry entry, string? target, byte[] buffer, Action<int> advance)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using var source = zipEntry.Open();
        Stream sink;
        if (target is not null)
            sink = new FileStream(target, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, BufferSize = 0, PreallocationSize = entry.Size });
        else sink = new MemoryStream(checked((int)entry.Size));
        using (sink)
        {
            long length = 0;
            int n;
            while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                length += n;
                if (length > entry.Size)
                    throw new BundleFormatException($"entry '{entry.Path}' inflates past the {entry.Size} bytes the manifest declares");
                hash.AppendData(buffer, 0, n);
                sink.Write(buffer, 0, n);
                advance(n);
            }
            if (length != entry.Size)
                throw new BundleFormatException($"entry '{entry.Path}' is {length} bytes, but the manifest declares {entry.Size}");
            if (Convert.ToHexStringLower(hash.GetHashAndReset()) != entry.Sha256)
                throw new BundleFormatException($"entry '{entry.Path}' does not match the SHA-256 in the manifest");
            return sink is MemoryStream memory ? memory.ToArray() : null;
        }
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry, long limit)
    {
        using var source = entry.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[BufferSize];
        int n;
        while ((n = source.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) throw new BundleFormatException($"'{entry.FullName}' is larger than the limit of {limit} bytes");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Moves a finished extraction into place; a load of the same version that finished first wins.</summary>
    private static void Publish(string partial, string finalFolder)
    {
        try
        {
            Directory.Move(partial, finalFolder);
        }
        catch (IOException) when (Directory.Exists(finalFolder))
        {
        }
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
