/*
 * Saves a LibraryIndex as one binary file and loads it back, refusing a file that fails a check.
 * Write and Read mirror each other field by field, so a change in the order or width of one must
 * be made in the other. Write sends the body through HashingStream and then appends the hash and
 * end mark straight to the file. Read pulls the body through Reader, whose budget stops just short
 * of those trailing bytes, and compares the two hashes once the body is used up. Failures inside
 * Reader travel as exceptions, which Read turns into a null result with a reason.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Platform;

namespace Kelvora.Vision;

/// <summary>
/// The library index file ("library.index"; the format is described in docs/library-index.md):
/// little-endian, a header naming the format, its version and the catalogue version it was built
/// for, the vocabulary, the products and pages, the features, and last the first 16 bytes of the
/// SHA-256 of everything before them. The file comes from the content server, so every count is
/// checked against its limit and against the bytes left before anything is allocated for it, and
/// the whole is refused on the first fault with one reason.
/// </summary>
internal static class LibraryIndexFile
{
    public static ReadOnlySpan<byte> Magic => "KVLI"u8;
    public static ReadOnlySpan<byte> EndMagic => "KEND"u8;
    /// <summary>
    /// Read accepts only this exact number, so a changed layout needs a new one, or older files
    /// would be parsed by the wrong rules.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// 2,147,483,648 bytes, one more than an int can hold, hence the long.
    /// </summary>
    public const long MaxFileBytes = 2L << 30;
    private const int MaxProducts = 100_000;
    private const int MaxPages = 1_000_000;
    private const int MaxNodes = 4_000_000;
    private const int MaxBranching = 64;
    private const int MaxDepth = 12;
    private const int MaxNameBytes = 1024;
    /// <summary>
    /// Positions are stored as 16-bit sixteenths of a pixel: 4095 × 16 = 65,520 still fits, while
    /// 4096 × 16 = 65,536 would not.
    /// </summary>
    private const int MaxPageSide = 4095;
    private const int MaxPageFeatures = 65_535;
    private const int MaxThumbnailBytes = 1 << 20;

    private const int HashBytes = 16;
    /// <summary>
    /// A descriptor, like a vocabulary centre, is 4 words of 64 bits.
    /// </summary>
    private const int DescriptorBytes = 32;

    /// <summary>Writes an index; <paramref name="pages"/> lay out the features, given in page order.</summary>
    public static void Write(string path, Hash128 catalogue, BinaryVocabulary vocabulary, IReadOnlyList<IndexedPage> pages, ulong[] descriptors, ushort[] positions, byte[] angles, byte[] sizes, int[] words)
    {
        // The index grows under a temporary name, so a failure midway leaves a file already at the
        // path untouched; File.Create empties a leftover from an earlier attempt.
        var temporary = path + ".partial";
        using (var file = File.Create(temporary))
        using (var hashing = new HashingStream(file))
        {
            // The writer is disposed before the hash is taken, so that whatever it holds has
            // reached the hashing stream, and leaveOpen keeps that stream usable afterwards.
            using (var writer = new BinaryWriter(hashing, Encoding.UTF8, leaveOpen: true))
            {
                writer.Write(Magic);
                writer.Write(Version);
                WriteHash(writer, catalogue);

                writer.Write((byte)vocabulary.Branching);
                writer.Write((byte)vocabulary.Depth);
                writer.Write(vocabulary.Nodes);
                writer.Write(vocabulary.ChildCount);
                writer.Write(MemoryMarshal.AsBytes(vocabulary.Centres));

                var products = pages.Select(p => p.Page.Product).Distinct().ToList();
                // Pages refer to their product by its place in this list. Distinct makes the
                // titles unique, which ToDictionary needs; a product without pages does not
                // appear.
                var productIndex = products.Select((title, i) => (title, i)).ToDictionary(e => e.title, e => e.i);
                writer.Write(products.Count);
                foreach (var title in products) WriteName(writer, title);

                writer.Write(pages.Count);
                foreach (var entry in pages)
                {
                    writer.Write(productIndex[entry.Page.Product]);
                    WriteName(writer, entry.Page.Name);
                    writer.Write((byte)(entry.Page.IsCover ? 1 : 0));
                    writer.Write((ushort)entry.Page.Width);
                    writer.Write((ushort)entry.Page.Height);
                    // The feature's start is not stored: Read rebuilds it by adding up these
                    // counts, so the pages must come in the same order as their features. Counts
                    // of 300 and 200 give starts 0 and 300, with the next page at 500.
                    writer.Write((ushort)entry.FeatureCount);
                    writer.Write(entry.Thumbnail.Length);
                    writer.Write(entry.Thumbnail);
                }

                // From here on the features lie array by array, not feature by feature, so Read
                // can fetch each array in one go.
                writer.Write(MemoryMarshal.AsBytes(descriptors.AsSpan()));
                writer.Write(MemoryMarshal.AsBytes(positions.AsSpan()));
                writer.Write(angles);
                writer.Write(sizes);
                writer.Write(MemoryMarshal.AsBytes(words.AsSpan()));
            }
            // Written to the file itself, past the hashing stream, because the hash covers only
            // what precedes it.
            file.Write(hashing.Hash()[..HashBytes]);
            file.Write(EndMagic);
        }
        // The move comes after the using block has closed the file, and replaces the old index
        // only with a completely written one.
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// The index at <paramref name="path"/>, or null with the reason it cannot be used: it is not the
    /// file <paramref name="listed"/> names (its hash, which the catalogue lists), it is damaged, or it
    /// was built for another list of products than <paramref name="catalogue"/>.
    /// </summary>
    public static LibraryIndex? Read(string path, Hash128 catalogue, Hash128 listed, out string? error)
    {
        try
        {
            var size = RegularFile.SizeOf(path);
            if (size is null) return Fail($"{path} is missing", out error);
            if (size > MaxFileBytes) return Fail($"{path} is larger than a library index may be", out error);
            // The hash the file gives itself, read first: another version of the index is told apart without reading it all.
            if (size >= HashBytes + EndMagic.Length && StatedHash(path) is { } stated && stated != listed)
                return Fail($"{path} is version {stated} of the library index, not the {listed} the catalogue lists", out error);
            using var file = new BufferedStream(RegularFile.OpenRead(path, MaxFileBytes), 1 << 20);
            // The budget leaves out the 20 trailing bytes. For a 10-byte file it is -10, so the
            // first read throws and the file is reported as cut short.
            var reader = new Reader(file, size.Value - HashBytes - EndMagic.Length);

            if (!reader.Bytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return Fail($"{path} is not a library index", out error);
            if (reader.Int() != Version) return Fail($"{path} is a library index of another format version", out error);
            // Kept for the comparison at the end, after the hash has been checked, so a damaged
            // file is reported as damaged and not as built for another catalogue.
            var builtFor = Hash128.FromBytes(reader.Bytes(HashBytes));

            int branching = reader.Byte(), depth = reader.Byte();
            // A node takes one byte for its child count and 32 for its centre, so 1,000,000 nodes
            // need 33,000,000 bytes left.
            var nodes = reader.Count(MaxNodes, 1 + DescriptorBytes);
            if (branching is < 2 or > MaxBranching || depth is < 1 or > MaxDepth) return Fail($"{path}: the vocabulary's shape is out of range", out error);
            var childCount = reader.Bytes(nodes);
            // The tree's shape is checked before the centres are read and the vocabulary is built
            // from it.
            if (BinaryVocabulary.Check(branching, depth, childCount) is { } fault) return Fail($"{path}: {fault}", out error);
            var centres = reader.Array<ulong>(nodes * 4);
            var vocabulary = new BinaryVocabulary(branching, depth, centres, childCount);

            var productCount = reader.Count(MaxProducts, 2);
            var products = new string[productCount];
            for (var i = 0; i < productCount; i++) products[i] = reader.Name(MaxNameBytes);

            // 15 is a lower bound: the fixed fields of a page and its two length prefixes take 17
            // bytes, so no well-formed file is refused here.
            var pageCount = reader.Count(MaxPages, 15);
            var pages = new IndexedPage[pageCount];
            // A long, because 1,000,000 pages of 65,535 features would overflow an int. A start
            // that wraps in the cast below does no harm, since such a total fails the size check
            // after the loop and the pages are dropped.
            var features = 0L;
            for (var i = 0; i < pageCount; i++)
            {
                var product = reader.Int();
                if (product < 0 || product >= productCount) return Fail($"{path}: page {i} names no product", out error);
                var name = reader.Name(MaxNameBytes);
                var kind = reader.Byte();
                if (kind > 1) return Fail($"{path}: page '{name}' is of an unknown kind", out error);
                int width = reader.UShort(), height = reader.UShort(), count = reader.UShort();
                if (width is 0 or > MaxPageSide || height is 0 or > MaxPageSide) return Fail($"{path}: page '{name}' has a bad size", out error);
                var thumbnail = reader.Bytes(reader.Count(MaxThumbnailBytes, 1));
                pages[i] = new IndexedPage(new LibraryPage(products[product], name, width, height, kind == 1), (int)features, count, thumbnail);
                features += count;
            }
            // The kind is part of the key, so a cover may bear the same name as a page of its
            // product.
            if (pages.GroupBy(p => (p.Page.Product, p.Page.Name, p.Page.IsCover)).FirstOrDefault(g => g.Count() > 1) is { } twice)
                return Fail($"{path} lists page '{twice.Key.Name}' of '{twice.Key.Product}' twice", out error);
            // Descriptors, positions, orientations, sizes and words: 32 + 4 + 1 + 1 + 4 bytes a feature, and nothing after them.
            if (features * (DescriptorBytes + 10) != reader.Left) return Fail($"{path} is cut short or has bytes past its end", out error);

            // The size check bounds the total: at 42 bytes a feature, a 2 GiB file holds at most
            // some 51 million, so these casts and the multiplication by 4 stay within an int.
            var descriptors = reader.Array<ulong>((int)features * 4);
            var positions = reader.Array<ushort>((int)features * 2);
            var angles = reader.Bytes((int)features);
            var sizes = reader.Bytes((int)features);
            var words = reader.Array<int>((int)features);
            foreach (var entry in pages)
                for (var f = entry.FeatureStart; f < entry.FeatureStart + entry.FeatureCount; f++)
                    if (positions[2 * f] > entry.Page.Width * LibraryIndex.PositionScale || positions[2 * f + 1] > entry.Page.Height * LibraryIndex.PositionScale)
                        return Fail($"{path}: a feature of page '{entry.Page.Name}' lies outside it", out error);
            // The index constructor uses each word as an array index, so one out of range has to
            // be refused here.
            foreach (var w in words)
                if (w < 0 || w >= vocabulary.Words) return Fail($"{path}: a feature's word is not in the vocabulary", out error);

            // Taken when the body's budget is exactly used up. The hash and end mark are then read
            // from the stream directly, so they are neither hashed nor counted; if bytes are
            // missing, the null result becomes an empty span that matches nothing.
            var computed = reader.Hash();
            if (!file.ReadExactlyOrNull(HashBytes).AsSpan().SequenceEqual(computed[..HashBytes])) return Fail($"{path} is damaged: its content does not match its hash", out error);
            if (!file.ReadExactlyOrNull(EndMagic.Length).AsSpan().SequenceEqual(EndMagic)) return Fail($"{path} is cut short", out error);
            if (builtFor != catalogue) return Fail($"{path} was built for the products of catalogue {builtFor}, not for this one's ({catalogue})", out error);
            error = null;
            return new LibraryIndex(builtFor, vocabulary, pages, descriptors, positions, angles, sizes, words);
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is an IOException, so its handler must stand before the general
            // one to give this plainer reason.
            return Fail($"{path} is cut short", out error);
        }
        catch (InvalidDataException e)
        {
            return Fail($"{path}: {e.Message}", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"{path} cannot be read: {e.Message}", out error);
        }
    }

    /// <summary>The hash a finished index file gives itself (the 16 bytes before its end mark), or null when it has no end mark.</summary>
    public static Hash128? StatedHash(string path)
    {
        // Opens the file on its own and reads just the tail. The hash is returned as stated,
        // without being compared with the content; that is left to Read.
        using var file = RegularFile.OpenRead(path, MaxFileBytes);
        if (file.Length < HashBytes + EndMagic.Length) return null;
        file.Seek(-(HashBytes + EndMagic.Length), SeekOrigin.End);
        var tail = new byte[HashBytes + EndMagic.Length];
        file.ReadExactly(tail);
        return tail.AsSpan(HashBytes).SequenceEqual(EndMagic) ? Hash128.FromBytes(tail) : null;
    }

    /// <summary>
    /// Sets the reason and yields null in one expression, so each check can refuse with a single
    /// return.
    /// </summary>
    private static LibraryIndex? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }

    private static void WriteHash(BinaryWriter writer, Hash128 hash)
    {
        // The high half goes first and both are big-endian, unlike the file's other numbers: a low
        // half of 1 ends in the byte 01.
        Span<byte> bytes = stackalloc byte[HashBytes];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, hash.High);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], hash.Low);
        writer.Write(bytes);
    }

    /// <summary>Whether a title or page name fits the file: 1 to <see cref="MaxNameBytes"/> bytes of UTF-8.</summary>
    public static bool FitsName(string name) => name.Length > 0 && Encoding.UTF8.GetByteCount(name) <= MaxNameBytes;

    private static void WriteName(BinaryWriter writer, string name)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is stored with length 2. Names must
        // have passed FitsName, since Reader.Name refuses empty and longer ones.
        var bytes = Encoding.UTF8.GetBytes(name);
        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    private static byte[]? ReadExactlyOrNull(this Stream stream, int count)
    {
        var bytes = new byte[count];
        return stream.ReadAtLeast(bytes, count, throwOnEndOfStream: false) == count ? bytes : null;
    }

    /// <summary>Reads the body of the file, hashing every byte, never past <paramref name="length"/> bytes.</summary>
    private sealed class Reader(Stream stream, long length)
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        /// <summary>
        /// Bytes of the body not yet read; Fill lowers it with each read.
        /// </summary>
        public long Left { get; private set; } = length;

        public byte[] Bytes(int count)
        {
            // The array is allocated before Fill looks at the budget, so a length taken from the
            // file must be bounded first, by Count or a limit of its own.
            var bytes = new byte[count];
            Fill(bytes);
            return bytes;
        }

        public T[] Array<T>(int count) where T : struct
        {
            // The count is in items, not bytes, and the items are filled as raw memory, matching
            // the AsBytes calls in Write.
            var items = new T[count];
            Fill(MemoryMarshal.AsBytes(items.AsSpan()));
            return items;
        }

        public byte Byte() => Bytes(1)[0];

        public int UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        /// <summary>A count of items of at least <paramref name="bytesEach"/> bytes: refused past <paramref name="max"/> or past what the bytes left could hold.</summary>
        public int Count(int max, int bytesEach)
        {
            var count = Int();
            // The two refusals differ in type so that Read can tell a bad count from a file that
            // is too short for a plausible one.
            if (count < 0 || count > max) throw new InvalidDataException($"a count ({count}) is out of range");
            if ((long)count * bytesEach > Left) throw new EndOfStreamException();
            return count;
        }

        public string Name(int maxBytes)
        {
            var length = UShort();
            if (length == 0 || length > maxBytes) throw new InvalidDataException("a name has a bad length");
            try
            {
                // A strict decoder throws on malformed bytes instead of putting in replacement
                // characters, which could make two different names equal. The exception is
                // translated below because Read does not catch DecoderFallbackException.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Bytes(length));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("a name is not UTF-8 text");
            }
        }

        /// <summary>
        /// Also resets the hash, so it is to be called once, after the last read of the body.
        /// </summary>
        public byte[] Hash() => _hash.GetHashAndReset();

        private void Fill(Span<byte> bytes)
        {
            // Checked before the stream is touched, so a read cannot run on into the trailing
            // hash.
            if (bytes.Length > Left) throw new EndOfStreamException();
            stream.ReadExactly(bytes);
            _hash.AppendData(bytes);
            Left -= bytes.Length;
        }
    }

    /// <summary>Passes writes through to a stream and hashes them.</summary>
    private sealed class HashingStream(Stream inner) : Stream
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public byte[] Hash() => _hash.GetHashAndReset();

        /// <summary>
        /// Goes through the span overload, so bytes are hashed once whichever overload the writer
        /// calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            inner.Write(buffer);
        }

        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        /// <summary>
        /// BinaryWriter's constructor refuses a stream that says it cannot be written.
        /// </summary>
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
