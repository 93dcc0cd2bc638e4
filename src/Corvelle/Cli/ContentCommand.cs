using System.Text.Json;
using Corvelle.Content;
using Kelvora.Platform.Bundles;

namespace Corvelle.Cli;

/// <summary>
/// `corvelle content build`: builds a content server folder from the sample products;
/// `corvelle content schema`: writes the JSON Schema of object and scene documents.
/// </summary>
internal static class ContentCommand
{
    public const string Usage = """
        corvelle content build -o DIR [--source DIR]
               corvelle content schema -o FILE
        """;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "schema") return Schema(args[1..]);
        if (args.Length == 0 || args[0] != "build") throw new UsageException($"usage: {Usage}");
        var options = Options.Parse(args[1..], [], ["-o", "--source"]);
        if (options.Positional.Count > 0) throw new UsageException($"unexpected argument '{options.Positional[0]}'");
        var output = Outputs.Folder(options.Get("-o") ?? throw new UsageException("content build needs -o DIR"));
        var source = options.Get("--source") ?? "content";
        try
        {
            ServerLayout.Build(source, output, Console.Out, Console.Error);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException or BundleFormatException)
        {
            Console.Error.WriteLine($"corvelle content: {e.Message}");
            return 1;
        }
    }

    private static int Schema(string[] args)
    {
        var options = Options.Parse(args, [], ["-o"]);
        if (options.Positional.Count > 0) throw new UsageException($"unexpected argument '{options.Positional[0]}'");
        var output = options.Get("-o") ?? throw new UsageException("content schema needs -o FILE");
        try
        {
            SchemaFile.Write(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"corvelle content: {e.Message}");
            return 1;
        }
        Console.WriteLine($"wrote {output}");
        return 0;
    }
}
