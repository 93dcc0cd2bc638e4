/*
 * Stores trained targets in one binary file and loads them back as models. Write puts the records
 * in a temporary file and then moves it over the destination. Read walks the targets of a
 * DataSetDescription in step with the records, so both halves must list the same names in the same
 * order. It collects raw records first, decodes images only once the end marker has been seen, and
 * returns either a model for each target or null with a reason. The layout is kept twice, in Write
 * and in Read, and the two must change together.
 */
using System.Text;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision;

/// <summary>
/// The "NAME.dat" half of a dataset: per target its reference image (JPEG) and trained features
/// (position in reference pixels and a 32-byte ORB descriptor). The file opens and closes with a
/// marker, so a copy cut short is told apart from a sound one.
/// </summary>
internal static class DataSetFile
{
    /// <summary>
    /// Read fetches exactly 4 bytes for each marker, so both must stay 4 bytes long.
    /// </summary>
    private static readonly byte[] Magic = "KVDS"u8.ToArray();
    private static readonly byte[] EndMagic = "KEND"u8.ToArray();
    /// <summary>
    /// Read refuses any other number, so raise it whenever the record layout changes.
    /// </summary>
    private const int Version = 1;
    private const int MaxFeatures = 100_000;
    private const int MaxImageBytes = 64 << 20;
    /// <summary>
    /// The L keeps the shift in 64 bits; as an int, 4 &lt;&lt; 30 would come out as 0.
    /// </summary>
    private const long MaxFileBytes = 4L << 30;
    private const int MaxNameBytes = 4096;

    /// <summary>
    /// Descriptors must hold 32 bytes per keypoint, in keypoint order: 500 keypoints need 16,000
    /// bytes. Their length is not stored, so any other size would shift everything read after them.
    /// </summary>
    public sealed record Entry(string Name, byte[] Jpeg, Point2f[] Keypoints, byte[] Descriptors);

    public static void Write(string path, IEnumerable<Entry> entries)
    {
        var list = entries.ToList();
        using (var writer = new BinaryWriter(AtomicFile.CreateTemp(path), Encoding.UTF8))
        {
            writer.Write(Magic);
            writer.Write(Version);
            writer.Write(list.Count);
            foreach (var e in list)
            {
                writer.Write(e.Name);
                writer.Write(e.Jpeg.Length);
                writer.Write(e.Jpeg);
                writer.Write(e.Keypoints.Length);
                foreach (var k in e.Keypoints)
                {
                    writer.Write(k.X);
                    writer.Write(k.Y);
                }
                writer.Write(e.Descriptors);
            }
            writer.Write(EndMagic);
        }
        // Runs after the using block has flushed and closed the writer. If writing throws, this
        // line is not reached and the previous file at the path stays as it was.
        File.Move(AtomicFile.TempName(path), path, overwrite: true);
    }

    /// <summary>Reads the targets of a dataset; null with a reason when the file does not match its description.</summary>
    public static List<TargetModel>? Read(DataSetDescription description, out string? error)
    {
        var models = new List<TargetModel>();
        var read = new List<(TargetDescription Target, byte[] Jpeg, Point2f[] Keypoints, byte[] Descriptors)>();
        try
        {
            using var reader = new BinaryReader(RegularFile.OpenRead(description.DatPath, MaxFileBytes), Encoding.UTF8);
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual(Magic)) return Fail($"{description.DatPath} is not a dataset feature file", out error);
            if (reader.ReadInt32() != Version) return Fail($"{description.DatPath} has another format version", out error);
            var count = reader.ReadInt32();
            if (count != description.Targets.Count) return Fail($"{description.DatPath} holds {count} targets, its description lists {description.Targets.Count}", out error);
            foreach (var target in description.Targets)
            {
                // BinaryWriter's string prefix, seven bits per byte: a 200-byte name starts with
                // C8 01. Reading it by hand lets the length be checked before a buffer is
                // allocated.
                var nameLength = reader.Read7BitEncodedInt();
                if (nameLength is < 0 or > MaxNameBytes) return Fail($"{description.DatPath}: a target name has a bad length", out error);
                var name = Encoding.UTF8.GetString(ReadExactly(reader, nameLength));
                if (name != target.Name) return Fail($"{description.DatPath} holds '{name}' where its description lists '{target.Name}'", out error);
                var jpegLength = reader.ReadInt32();
                if (jpegLength is <= 0 or > MaxImageBytes) return Fail($"{description.DatPath}: the image of '{name}' has a bad size", out error);
                var jpeg = ReadExactly(reader, jpegLength);
                var featureCount = reader.ReadInt32();
                // Zero features pass, unlike a zero-byte image. The upper limit also keeps
                // featureCount * 32 within an int, at most 3,200,000.
                if (featureCount is < 0 or > MaxFeatures) return Fail($"{description.DatPath}: '{name}' has a bad feature count", out error);
                var keypoints = new Point2f[featureCount];
                for (var i = 0; i < featureCount; i++) keypoints[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
                var descriptors = ReadExactly(reader, featureCount * 32);
                read.Add((target, jpeg, keypoints, descriptors));
            }
            if (!reader.ReadBytes(4).AsSpan().SequenceEqual(EndMagic)) return Fail($"{description.DatPath} is cut short", out error);
            // The reference images and what each model makes of its image are most of the work of a
            // book of many pages: they are made side by side.
            var made = new TargetModel?[read.Count];
            // Each iteration writes only its own slot, so no lock is needed and the models keep
            // the description's order.
            Parallel.For(0, read.Count, i =>
            {
                var (target, jpeg, keypoints, descriptors) = read[i];
                var colour = Cv2.ImDecode(jpeg, ImreadModes.Color);
                if (colour.Empty() || colour.Width != target.ImageWidth || colour.Height != target.ImageHeight) colour.Dispose();
                else made[i] = new TargetModel(target, colour, keypoints, descriptors);
            });
            // Added before the check for gaps, so that Fail can dispose the good models: with
            // slots 0 and 2 made and 1 null, both are released and target 1 is named.
            models.AddRange(made.Where(m => m is not null)!);
            if (Array.IndexOf(made, null) is var bad and >= 0)
                return Fail($"{description.DatPath}: the image of '{read[bad].Target.Name}' does not match its description", out error);
            error = null;
            return models;
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is an IOException, so this catch must stay ahead of the
            // filtered one below.
            return Fail($"{description.DatPath} is cut short", out error);
        }
        catch (FormatException)
        {
            // A target name's length prefix that is not a valid number.
            return Fail($"{description.DatPath}: a target name has a bad length", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException)
        {
            return Fail($"{description.DatPath} cannot be read: {e.Message}", out error);
        }

        List<TargetModel>? Fail(string reason, out string? message)
        {
            foreach (var m in models) m.Dispose();
            message = reason;
            return null;
        }
    }

    /// <summary>
    /// ReadBytes returns a shorter array at the end of the stream instead of throwing; this turns
    /// that into the exception Read reports as a file cut short.
    /// </summary>
    private static byte[] ReadExactly(BinaryReader reader, int length)
    {
        var bytes = reader.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return bytes;
    }
}
