using Corvelle.Testing;
using Kelvora.Testing;

namespace Corvelle.Tests;

/// <summary>
/// Command lines that cannot work, run as a user runs them: each ends with one line naming the
/// real cause and the documented exit code (2 for a usage error, 1 for a failure), never an
/// internal error, and leaves nothing behind.
/// </summary>
public sealed class CommandMessageTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-messages-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string[], int, string> Cases => new()
    {
        // serve
        { ["serve", "--root", "{work}", "--urls", "notaurl"], 2, "--urls needs addresses such as https://127.0.0.1:8443 (a port from 0 to 65535), not 'notaurl'" },
        { ["serve", "--root", "{work}", "--urls", "https://127.0.0.1:99999"], 2, "not 'https://127.0.0.1:99999'" },
        { ["serve", "--root", "{work}", "--cert", "{work}/notes.txt", "--key", "{work}/notes.txt"], 2, "is not a PEM certificate with its key" },
        { ["serve", "--root", "{work}", "--cert", "{work}/missing.pem", "--key", "{work}/missing.pem"], 2, "is not a PEM certificate with its key" },
        // fetch
        { ["fetch", "https://127.0.0.1:1/x", "--to", "{work}/out", "--trust-cert", "{work}/missing.pem"], 2, "--trust-cert {work}/missing.pem is not a readable PEM or DER certificate" },
        { ["fetch", "https://127.0.0.1:1/x", "--to", "{work}/out", "--trust-cert", "{work}/notes.txt"], 2, "--trust-cert {work}/notes.txt is not a readable PEM or DER certificate" },
        // datasets and tracking
        { ["dataset", "build", "", "{work}/page.png", "--width", "0.2", "-o", "{work}/ds"], 2, "'' is not a dataset name" },
        { ["dataset", "build", ".hidden", "{work}/page.png", "--width", "0.2", "-o", "{work}/ds"], 2, "'.hidden' is not a dataset name" },
        { ["dataset", "build", "Pages", "{work}/huge.png", "--width", "0.2", "-o", "{work}/ds"], 1, "huge.png is too large a picture (34464x34464 pixels" },
        { ["track", "--dataset", "{work}/nan.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "attribute 'width' is not a finite number: 'NaN'" },
        { ["track", "--dataset", "{work}/inf.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "attribute 'height' is not a finite number: 'Infinity'" },
        { ["track", "--dataset", "{work}/bad-string.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "a target name has a bad length" },
        { ["track", "--dataset", "{work}/fifo.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "fifo.xml is not a regular file" },
        // the app's own options
        { ["--headless", "--script", "/tmp", "--data-dir", "{work}/run"], 1, "corvelle: /tmp is a folder, not a file" },
        { ["--headless", "--script", "{work}/fifo.script", "--data-dir", "{work}/run"], 1, "fifo.script is not a regular file" },
        { ["--headless", "--log", "/nonexistent-corvelle/dir/x.log", "--data-dir", "{work}/run"], 1, "the folder /nonexistent-corvelle/dir does not exist" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_that_cannot_work_says_why_in_one_line(string[] args, int exitCode, string expected)
    {
        WriteFixtures();

        var result = CorvelleProcess.Run(Timeout, [.. args.Select(a => a.Replace("{work}", _work))]);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(expected.Replace("{work}", _work), result.Errors);
        Assert.DoesNotContain("internal error", result.Errors);
        Assert.DoesNotContain("Exception", result.Errors);
        Assert.False(File.Exists(Path.Combine(_work, "poses.jsonl")));
        Assert.False(Directory.Exists("/nonexistent-corvelle"));
        Assert.False(Directory.Exists(Path.Combine(_work, "ds")) && Directory.EnumerateFileSystemEntries(Path.Combine(_work, "ds")).Any());
    }

    [Fact]
    public void Serve_over_plain_http_says_so()
    {
        using var serve = CorvelleProcess.Start(_work, "serve", "--root", _work, "--urls", "http://127.0.0.1:0");
        Assert.Contains("is plain HTTP", serve.ReadLineContaining("plain HTTP", Timeout));
    }

    [Fact]
    public void A_settings_file_that_is_not_an_object_of_texts_is_named_and_ignored()
    {
        var run = Path.Combine(_work, "run");
        Directory.CreateDirectory(Path.Combine(run, "data"));
        File.WriteAllText(Path.Combine(run, "data", "settings.json"), "[1, 2]");

        var result = CorvelleProcess.Run(Timeout, "--headless", "--scene", "Boot", "--frames", "1", "--data-dir", run);

        Assert.Contains("settings.json: it holds a JSON array, not an object of settings", result.Errors);
        Assert.DoesNotContain("Dictionary", result.Errors);
    }

    private void WriteFixtures()
    {
        File.WriteAllText(Path.Combine(_work, "notes.txt"), "not a certificate\n");
        File.WriteAllBytes(Path.Combine(_work, "page.png"), OpenCvSharp.Mat.Zeros(64, 64, OpenCvSharp.MatType.CV_8UC3).ToMat().ToBytes(".png"));
        File.WriteAllBytes(Path.Combine(_work, "huge.png"), HugePngHeader());
        foreach (var (name, width, height) in new[] { ("nan", "NaN", "0.2"), ("inf", "0.2", "Infinity"), ("bad-string", "0.2", "0.2") })
            File.WriteAllText(Path.Combine(_work, name + ".xml"), $"""
                <ImageTargetDataSet format="corvelle-dataset" version="1">
                  <ImageTarget name="page" width="{width}" height="{height}" imageWidth="64" imageHeight="64" />
                </ImageTargetDataSet>
                """);
        // A feature file whose first target name claims a length its 7-bit prefix cannot hold.
        File.WriteAllBytes(Path.Combine(_work, "bad-string.dat"), [.. "KVDS"u8, 1, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        if (!File.Exists(Path.Combine(_work, "fifo.xml"))) SpecialFiles.Fifo(Path.Combine(_work, "fifo.xml"));
        if (!File.Exists(Path.Combine(_work, "fifo.script"))) SpecialFiles.Fifo(Path.Combine(_work, "fifo.script"));
    }

    /// <summary>A PNG signature and header that claim 34464 × 34464 pixels, with no picture after them.</summary>
    private static byte[] HugePngHeader()
    {
        var header = new byte[] { 0, 0, 0x86, 0xA0, 0, 0, 0x86, 0xA0, 8, 2, 0, 0, 0 };
        var chunk = new List<byte>("IHDR"u8.ToArray());
        chunk.AddRange(header);
        var crc = Crc32(chunk);
        return [0x89, .. "PNG"u8, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. chunk, (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }

    private static uint Crc32(IEnumerable<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
