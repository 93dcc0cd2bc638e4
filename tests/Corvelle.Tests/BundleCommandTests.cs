/*
 * Runs the bundle commands inside the test process and checks their exit codes, their printed text
 * and the files they leave. Sources writes a small product folder under the test's temporary root,
 * Run executes one command line with the console captured, and BundleHash reads the hash straight
 * from a built file for comparison. A typical test builds from such a folder and then inspects the
 * result. The tests for damaged or malformed input write the file themselves and only inspect it.
 */
using Corvelle.Cli;

namespace Corvelle.Tests;

/// <summary>
/// Run replaces Console.Out and Console.Error, which belong to the whole process. Tests in one
/// xunit collection run one after another, so they cannot capture each other's output.
/// </summary>
[Collection("Process-wide")]
public sealed class BundleCommandTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each case gets an empty folder and names
    /// such as out.bundle can be reused.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("corvelle-cli-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Taken before the swap, so the finally block can restore the real writers even when the
        // command throws.
        var (stdout, stderr) = (Console.Out, Console.Error);
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            // Tuple elements are evaluated left to right: the command has finished before the two
            // writers are read.
            return (CommandLine.Run(args), o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
    }

    /// <summary>
    /// Writes objectJson unchecked, so a test can also pass a document that the build must refuse.
    /// The folder's name is what the build later reports as the bundle's name.
    /// </summary>
    private string Sources(string objectJson)
    {
        var dir = Path.Combine(_root, "corvel poster");
        Directory.CreateDirectory(Path.Combine(dir, "objects"));
        Directory.CreateDirectory(Path.Combine(dir, "assets", "textures"));
        File.WriteAllText(Path.Combine(dir, "objects", "corvel poster.json"), objectJson);
        // One pixel takes four bytes. The tampering test relies on this being a real PNG, because
        // it looks for the IHDR chunk name.
        File.WriteAllBytes(Path.Combine(dir, "assets", "textures", "dot.png"), Kelvora.Platform.Media.PngEncoder.Encode(1, 1, [200, 40, 40, 255]));
        return dir;
    }

    [Fact]
    public void Build_then_inspect_lists_the_bundle_and_index_lists_its_hash()
    {
        var source = Sources("""{ "objects": [ { "name": "corvel poster", "components": [ { "type": "BoxCollider" } ] } ] }""");
        var file = Path.Combine(_root, "served", "corvel poster");
        var build = Run("bundle", "build", source, "-o", file);
        Assert.Equal(0, build.Code);
        var hash = BundleHash(file);
        // The two entries are the object document and dot.png. The expected hash and length come
        // from the file on disk, so the printed line is checked against the result itself.
        Assert.Equal($"{file}: bundle corvel poster, hash {hash}, 2 entries, {new FileInfo(file).Length} bytes\n", build.Out);

        var inspect = Run("bundle", "inspect", file);
        Assert.Equal(0, inspect.Code);
        Assert.Contains($"hash     {hash}\n", inspect.Out);
        Assert.Contains("objects  corvel poster\n", inspect.Out);
        Assert.Contains("assets/textures/dot.png", inspect.Out);
        Assert.Contains("check    ok", inspect.Out);

        // The index command takes the folder, not a bundle, and writes its list there in a file
        // named Android.
        var index = Run("bundle", "index", Path.Combine(_root, "served"));
        Assert.Equal(0, index.Code);
        Assert.Contains($"\"hash\": \"{hash}\"", File.ReadAllText(Path.Combine(_root, "served", "Android")));
    }

    [Fact]
    public void A_product_naming_a_glb_and_a_gltf_with_its_bin_and_texture_builds_and_inspects()
    {
        // Model paths in the document are relative to the assets folder: models/engine.glb is the
        // entry assets/models/engine.glb.
        var source = Sources("""
            { "objects": [ { "name": "corvel poster", "components": [ { "type": "MeshRenderer", "model": "models/engine.glb" } ],
                "children": [ { "name": "Spare", "components": [ { "type": "MeshRenderer", "model": "models/engine.gltf" } ] } ] } ] }
            """);
        ModelFixtures.CopyTo(Path.Combine(source, "assets", "models"));
        var file = Path.Combine(_root, "out.bundle");
        var build = Run("bundle", "build", source, "-o", file);
        // Checked before the exit code, so a failed build shows its message in the test report.
        Assert.Equal("", build.Err);
        Assert.Equal(0, build.Code);

        var inspect = Run("bundle", "inspect", file);
        Assert.Equal(0, inspect.Code);
        foreach (var model in ModelFixtures.Files) Assert.Contains($"assets/models/{model}", inspect.Out);
        Assert.Contains("check    ok", inspect.Out);
    }

    private static string BundleHash(string file) => Kelvora.Platform.Bundles.BundleFile.ReadContents(file)!.Hash.ToString();

    [Fact]
    public void Sources_a_load_would_refuse_are_not_built()
    {
        var source = Sources("""{ "objects": [ { "name": "corvel poster", "components": [ { "type": "Defines" } ] } ] }""");
        var file = Path.Combine(_root, "out.bundle");
        var build = Run("bundle", "build", source, "-o", file);
        Assert.Equal(1, build.Code);
        Assert.Equal("corvelle bundle: corvel poster:objects/corvel poster.json: /corvel poster: unknown component type 'Defines'.\n", build.Err);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Inspect_reports_a_tampered_bundle_as_failed()
    {
        var source = Sources("""{ "objects": [ { "name": "corvel poster" } ] }""");
        var file = Path.Combine(_root, "b");
        Assert.Equal(0, Run("bundle", "build", source, "-o", file).Code);
        // Flip a byte inside the stored PNG entry: the archive still opens, the entry's SHA-256 no longer matches.
        var bytes = File.ReadAllBytes(file);
        // The search works on the raw archive bytes because the PNG is stored uncompressed. The
        // XOR turns the I (0x49) into i (0x69) and leaves the file's length unchanged.
        var at = bytes.AsSpan().IndexOf("IHDR"u8);
        bytes[at] ^= 0x20;
        File.WriteAllBytes(file, bytes);

        var inspect = Run("bundle", "inspect", file);
        Assert.Equal(1, inspect.Code);
        Assert.Contains("check    FAILED: entry 'assets/textures/dot.png' does not match the SHA-256 in the manifest", inspect.Out);
        Assert.Equal(1, Run("bundle", "inspect", Path.Combine(_root, "missing")).Code);
    }

    [Theory]
    [InlineData("fifo", "{file} is not a regular file: it is a FIFO")]
    [InlineData("folder", "{file} is a folder, not a file")]
    [InlineData("missing", "there is no such file")]
    [InlineData("zeros", "the file is not a readable bundle")]
    public void Inspect_names_in_one_line_a_file_that_is_not_a_bundle(string kind, string expected)
    {
        // The kind doubles as the file name. For "missing" none of the branches below applies, so
        // nothing exists at the path.
        var file = Path.Combine(_root, kind);
        if (kind == "fifo") Kelvora.Testing.SpecialFiles.Fifo(file);
        if (kind == "folder") Directory.CreateDirectory(file);
        if (kind == "zeros") File.WriteAllBytes(file, new byte[4096]);

        // A reader that blocked on the FIFO would hold the test run: it gets a bounded time.
        var inspecting = Task.Run(() => Run("bundle", "inspect", file));
        // Wait returns false when the time runs out, which fails the test; reading Result first
        // would block without a limit.
        Assert.True(inspecting.Wait(TimeSpan.FromSeconds(30)), "bundle inspect blocked");
        var (code, output, errors) = inspecting.Result;

        Assert.Equal(1, code);
        var line = Assert.Single(output.TrimEnd('\n').Split('\n'));
        Assert.StartsWith($"{file}: not a usable bundle: ", line);
        // Attribute arguments must be constants, so the cases hold {file} where the path, known
        // only at run time, belongs.
        Assert.Contains(expected.Replace("{file}", file), line);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "corvel poster", "components": { "type": "MeshRenderer" } } ] }""", "/corvel poster.components: cannot read an object as a list.")]
    [InlineData("""{ "objects": [ { "name": "corvel poster", "children": 7 } ] }""", "/corvel poster.children: cannot read 7 as a list.")]
    [InlineData("""{ "objects": [ 42 ] }""", "/: an object is written as { ... }, not 42.")]
    [InlineData("""{ "objects": [ { "name": "corvel poster", "components": [ { "type": "\u001b[2J{long}" } ] } ] }""", "unknown component type '\\u001b[2Jxxxx")]
    public void Inspect_reports_a_document_of_the_wrong_shape_in_one_escaped_and_cut_line(string document, string expected)
    {
        var file = Path.Combine(_root, "corvel poster");
        var json = System.Text.Encoding.UTF8.GetBytes(document.Replace("{long}", new string('x', 1 << 20)));
        // Written directly, because bundle build refuses sources that a load would refuse and
        // would leave nothing to inspect.
        Kelvora.Testing.RawBundle.WriteHonest(file, "corvel poster", ("objects/corvel poster.json", json));

        var inspect = Run("bundle", "inspect", file);

        Assert.Equal(1, inspect.Code);
        var failed = Assert.Single(inspect.Out.Split('\n'), l => l.StartsWith("check    FAILED: ", StringComparison.Ordinal));
        Assert.True(failed.Contains(expected), failed);
        Assert.True(failed.Length < 600, $"the line is {failed.Length} characters long");
        Assert.DoesNotContain(inspect.Out, c => char.IsControl(c) && c != '\n');
        Assert.DoesNotContain("internal error", inspect.Err);
    }
}
