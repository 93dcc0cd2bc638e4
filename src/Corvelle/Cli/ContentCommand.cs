/*
 * Builds a content server folder, or writes the schema file for documents. Run picks the action,
 * and each action parses its own options, so --source is refused for schema. Expected failures
 * become a one-line message, while other exceptions go up to CommandLine.Run.
 */
using System.Text.Json;
using Corvelle.Content;
using Kelvora.Platform.Bundles;

namespace Corvelle.Cli;

/// <summary>
/// `corvelle content build`: builds a content server folder from the sample products;
/// `corvelle content schema`: writes the JSON Schema of object and scene documents.
/// </summary>
internal sealed class ContentCommand : SubCommand
{
    public override string Name => "content";

    protected override IReadOnlyList<string> Forms => ["corvelle content build -o DIR [--source DIR]", "corvelle content schema -o FILE"];

    public override int Run(string[] args)
    {
        var (command, after) = Command(args, "build", "schema");
        return command == "schema" ? Schema(after) : Build(after);
    }

    private int Build(string[] args)
    {
        var options = Options.Parse(args, [], ["-o", "--source"]).WithoutArguments();
        var output = Outputs.Folder(options.Get("-o") ?? throw new UsageException("content build needs -o DIR"));
        // The default is relative to the working directory, so without --source the command
        // depends on where it is run.
        var source = options.Get("--source") ?? "content";
        try
        {
            // The console writers make the build's output visible here; EmbeddedContent calls the
            // same method with null writers to keep it silent.
            ServerLayout.Build(source, output, Console.Out, Console.Error);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException or BundleFormatException)
        {
            return Failed(e.Message);
        }
    }

    private int Schema(string[] args)
    {
        var options = Options.Parse(args, [], ["-o"]).WithoutArguments();
        var output = options.Get("-o") ?? throw new UsageException("content schema needs -o FILE");
        try
        {
            SchemaFile.Write(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Failed(e.Message);
        }
        // Reached only when the write succeeded, since the catch above returns.
        Console.WriteLine($"wrote {output}");
        return 0;
    }
}
