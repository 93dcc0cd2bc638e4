using System.Text;
using Kelvora;
using Kelvora.Platform.Assets;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Media;
using Kelvora.Platform.Scenes;
using Kelvora.Testing;
using Kelvora.Vision;

namespace Corvelle.Fuzz;

/// <summary>
/// One reader of outside input, run on one input. A reader may refuse an input only in the way its
/// callers handle (its own exception type, or a null with a reason); any other exception escaping
/// <see cref="Run"/> is a fault. <paramref name="scratch"/> is a folder of the fuzzing thread's own.
/// </summary>
public sealed record FuzzTarget(string Name, Action<byte[], string> Run);

public static class Targets
{
    public static readonly IReadOnlyList<FuzzTarget> All =
    [
        new("wav", (input, _) => Refused<WavFormatException>(() => WavReader.Decode(input, "fuzz"))),
        new("manifest", (input, _) => Refused<FormatException>(() => BundleManifest.Parse(input))),
        new("scene", (input, _) => CheckScene(input)),
        new("bundle", CheckBundle),
        new("dataset-xml", (input, scratch) => ReadDataSetDescription(input, scratch)),
        new("dataset-dat", ReadDataSetFeatures),
        new("gltf", (input, _) => CheckModel(input)),
        new("picture", ReadPicture),
        new("calibration", ReadCalibration),
    ];

    public static FuzzTarget Named(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}' (targets: {string.Join(", ", All.Select(t => t.Name))})");

    private static void Refused<TRefusal>(Action read) where TRefusal : Exception
    {
        try { read(); }
        catch (TRefusal) { }
    }

    /// <summary>A scene or object document as a bundle's check builds it: content types only, strict, no assets.</summary>
    private static void CheckScene(byte[] input)
    {
        Refused<SceneDataException>(() =>
        {
            var context = new SceneBuildContext("fuzz", KelvoraSystem.Types, isContent: true, strict: true);
            using var document = SceneBuilder.Parse(Encoding.UTF8.GetString(input), context.Source);
            SceneBuilder.Build(document.RootElement, context);
        });
    }

    /// <summary>
    /// A bundle file through the whole check a load makes. Input starting "PK" is the file itself;
    /// otherwise it lists entries as sections (see <see cref="Sections"/>) that are zipped with
    /// a manifest telling the truth about them, unless the input brings its own manifest.json, so
    /// that mutations reach the documents and assets behind the archive's own checks.
    /// </summary>
    private static void CheckBundle(byte[] input, string scratch)
    {
        var file = Path.Combine(scratch, "fuzz");
        if (input.AsSpan().StartsWith("PK"u8)) File.WriteAllBytes(file, input);
        else WriteSectionBundle(file, input);
        Refused<BundleFormatException>(() => BundleFile.Verify(KelvoraSystem.Types, file));
    }

    /// <summary>Files held in one input: "== NAME" lines, each followed by the file's bytes; a name given twice keeps its first file.</summary>
    private static List<(string Path, byte[] Bytes)> Sections(byte[] input)
    {
        var entries = new List<(string Path, byte[] Bytes)>();
        // Latin-1 keeps every byte as it is, so binary files pass through unchanged.
        var text = Encoding.Latin1.GetString(input);
        foreach (var section in text.Split("== ", StringSplitOptions.RemoveEmptyEntries))
        {
            var newline = section.IndexOf('\n');
            if (newline <= 0) continue;
            var path = section[..newline];
            if (entries.Any(e => e.Path == path)) continue;
            entries.Add((path, Encoding.Latin1.GetBytes(section[(newline + 1)..])));
        }
        return entries;
    }

    /// <summary>A GLB file, or a ".gltf" with the files it names beside it, given as sections (the model first).</summary>
    private static void CheckModel(byte[] input)
    {
        if (input.AsSpan().StartsWith("glTF"u8))
        {
            GltfCheck.CheckGlb(input);
            return;
        }
        var files = Sections(input);
        if (files.Count == 0) return;
        GltfCheck.Check(files[0].Path, name => files.FirstOrDefault(f => f.Path == name).Bytes);
    }

    private static void WriteSectionBundle(string file, byte[] input)
    {
        var entries = Sections(input);
        try
        {
            if (entries.Any(e => e.Path == BundleFormat.ManifestPath)) WriteZip(file, entries);
            else RawBundle.WriteHonest(file, "fuzz", [.. entries]);
        }
        catch (ArgumentException)
        {
            // An entry name the zip writer itself refuses never reaches a reader.
            File.WriteAllBytes(file, input);
        }
    }

    /// <summary>The entries zipped as they are, the input's own manifest among them.</summary>
    private static void WriteZip(string file, List<(string Path, byte[] Bytes)> entries)
    {
        using var stream = File.Create(file);
        using var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create);
        foreach (var (path, bytes) in entries)
        {
            using var entry = zip.CreateEntry(path).Open();
            entry.Write(bytes);
        }
    }

    /// <summary>
    /// A picture file as the tools read one: its header's size, then the decode it allows. A refusal
    /// is a null with a reason; a header giving another size than the decoded picture has is a fault.
    /// </summary>
    private static void ReadPicture(byte[] input, string scratch)
    {
        var declared = PictureHeader.Read(input);
        var file = Path.Combine(scratch, "page.png");
        File.WriteAllBytes(file, input);
        using var picture = ImageFile.Read(file, out var error);
        if (picture is null != error is not null) throw new InvalidOperationException("a picture and a reason, or neither");
        // A TIFF holds several pictures and a decoder may take another one than the first.
        if (picture is not null && declared is { Kind: not PictureHeader.Tiff } size && (size.Width, size.Height) != (picture.Width, picture.Height))
            throw new InvalidOperationException($"the header declares {size.Width}x{size.Height}, the picture is {picture.Width}x{picture.Height}");
    }

    /// <summary>A calibration file; one that is taken must give the lens's correction maps a finite camera.</summary>
    private static void ReadCalibration(byte[] input, string scratch)
    {
        var file = Path.Combine(scratch, "camera.json");
        File.WriteAllBytes(file, input);
        if (LensCalibration.Read(file, out _) is not { } lens) return;
        if (lens.Problem() is { } problem) throw new InvalidOperationException($"a calibration was taken that breaks a rule: {problem}");
        // Maps for a large picture take long to build; the small ones exercise the same arithmetic.
        if ((long)lens.Width * lens.Height > 1_000_000 || !lens.HasDistortion) return;
        using var correction = new Undistortion(lens);
        var k = correction.Intrinsics;
        if (!double.IsFinite(k.Fx) || k.Fx <= 0) throw new InvalidOperationException($"a taken calibration corrects to fx {k.Fx}");
    }

    private static void ReadDataSetDescription(byte[] input, string scratch)
    {
        var xml = Path.Combine(scratch, "Pages.xml");
        File.WriteAllBytes(xml, input);
        DataSetDescription.Read(xml, out _);
    }

    /// <summary>A dataset's feature file, read against a description of one 64 × 64 target.</summary>
    private static void ReadDataSetFeatures(byte[] input, string scratch)
    {
        var xml = Path.Combine(scratch, "Pages.xml");
        if (!File.Exists(xml))
            DataSetDescription.Write(xml, [new TargetDescription("page", 0.2f, 0.2f, 64, 64)]);
        File.WriteAllBytes(Path.Combine(scratch, "Pages.dat"), input);
        var description = DataSetDescription.Read(xml, out var error) ?? throw new InvalidOperationException(error);
        OfflineTracker.Load(description, out _)?.Dispose();
    }
}
