/*
 * Builds, inspects and indexes bundle files for content authors. Run parses one shared set of
 * options, hands them to the method for the chosen action, and turns format and file errors into a
 * one-line failure. Each action takes exactly one positional argument, enforced by Single, whose
 * UsageException passes Run's catch and reaches CommandLine.Run as a wrong command line.
 */
using Kelvora;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Storage;

namespace Corvelle.Cli;

/// <summary>
/// `corvelle bundle build SRC_DIR -o FILE [--name NAME]`, `corvelle bundle inspect FILE` and
/// `corvelle bundle index DIR [-o FILE]`: the content author's bundle tools.
/// </summary>
internal sealed class BundleCommand : SubCommand
{
    public override string Name => "bundle";

    protected override IReadOnlyList<string> Forms =>
    [
        "corvelle bundle build SRC_DIR -o FILE [--name NAME]   build a bundle from objects/, scenes/ and assets/",
        "corvelle bundle inspect FILE                          show a bundle's name, hash, entries, objects and scenes, and check it",
        "corvelle bundle index DIR [-o FILE]                   write the platform manifest of DIR's bundles (default FILE: DIR/Android)",
    ];

    public override IReadOnlyList<string> Listed => ["corvelle bundle build|inspect|index ...   (corvelle bundle --help)"];

    public override int Run(string[] args)
    {
        var (command, after) = Command(args, "build", "inspect", "index");
        var options = Options.Parse(after, [], ["-o", "--name"]);
        try
        {
            // The last arm stands for "index", the one name left of the three given to Command.
            return command switch
            {
                "build" => Build(options),
                "inspect" => Inspect(options),
                _ => Index(options),
            };
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            return Failed(e.Message);
        }
    }

    private static string Single(Options options, string what)
    {
        // This also catches a mistyped short option: Options refuses only unknown words starting
        // with "--", so "-x" counts as a second positional argument.
        if (options.Positional.Count != 1) throw new UsageException($"give exactly one {what}");
        return options.Positional[0];
    }

    private static int Build(Options options)
    {
        var source = Single(options, "source folder");
        var output = Outputs.File(options.Get("-o") ?? throw new UsageException("bundle build needs -o FILE"), makesFolders: true);
        var contents = BundleBuilder.Build(KelvoraSystem.Types, source, output, options.Get("--name"));
        // The length is read from disk after the build, so it is the finished file's size.
        Console.WriteLine($"{output}: bundle {contents.Name}, hash {contents.Hash}, {contents.Entries.Count} entries, {new FileInfo(output).Length} bytes");
        return 0;
    }

    private static int Inspect(Options options)
    {
        var file = Single(options, "bundle file");
        var report = BundleInspection.Inspect(file);
        Console.Write(report.Text);
        // The report is printed either way; a bundle that fails its check still gives exit code 1,
        // which lets a script test it.
        return report.Valid ? 0 : CommandLine.Failed;
    }

    private static int Index(Options options)
    {
        var folder = Single(options, "folder");
        // Thrown as BundleFormatException so that Run's catch reports it as failed work, not as
        // wrong usage.
        if (!Directory.Exists(folder)) throw new BundleFormatException($"there is no folder '{folder}'");
        var output = Outputs.File(options.Get("-o") ?? Path.Combine(folder, AssetBundleManager.DefaultPlatform), makesFolders: true);
        // The manifest is computed before anything is written, so a failure here leaves an
        // existing manifest file as it was.
        var manifest = BundleFile.ManifestOf(folder);
        // GetFullPath gives a bare file name a parent folder; without it GetDirectoryName would
        // return an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        AtomicFile.WriteAllText(output, manifest.ToJson() + "\n");
        foreach (var b in manifest.Bundles) Console.WriteLine($"{b.Name}  {b.Hash}");
        Console.WriteLine($"{output}: {manifest.Bundles.Count} bundle(s)");
        return 0;
    }
}
