/*
 * Runs the corvelle program as a separate process with input it must refuse or ignore, and checks
 * its exit code, its messages and what it leaves on disk. The theory works in three parts: Cases
 * lists the command lines, WriteFixtures fills a temporary folder with the files they need, and
 * the test method fills in the folder's path, runs the command and looks for stray output. Three
 * facts cover what is reported without being refused: plain HTTP, settings of the wrong JSON kind,
 * and settings and preferences that are FIFOs. xUnit builds a new instance for each test case, so
 * each has its own folder, which Dispose deletes.
 */
using Kelvora.Testing;

namespace Corvelle.Tests;

/// <summary>
/// Command lines that cannot work, run as a user runs them: each ends with one line naming the
/// real cause and the documented exit code (2 for a usage error, 1 for a failure), never an
/// internal error, and leaves nothing behind.
/// </summary>
public sealed class CommandMessageTests : IDisposable
{
    /// <summary>
    /// Given to each run and to the wait for the server's line. It matters for the FIFO cases: a
    /// plain open of a FIFO for reading waits until something opens it for writing, and here
    /// nothing does.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Looked up beside the test assembly, not in the source tree, so SeaBook.xml has to be there
    /// when the tests run. The track rows use it as a sound dataset, which leaves another argument
    /// as the cause of the failure.
    /// </summary>
    private static readonly string DataSets = Path.Combine(AppContext.BaseDirectory, "assets", "Datasets");
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-messages-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, such as for a folder still in use; any other exception
        // fails the test.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of text that stderr must contain.
    /// The rows are static and cannot know the temporary folder, so they write {work}; {datasets}
    /// is filled in only in the arguments, not in the expected text. The code depends on where a
    /// bad value stands: a focal length of 1e308 typed after --intrinsics is a usage error, 2,
    /// while the same number read from huge-fx.json is a failure, 1. A row that names a new file
    /// needs it in WriteFixtures, unless its absence is the point.
    /// </summary>
    public static TheoryData<string[], int, string> Cases => new()
    {
        // serve
        { ["serve", "--root", "{work}", "--urls", "notaurl"], 2, "--urls needs addresses such as https://127.0.0.1:8443 (a port from 0 to 65535), not 'notaurl'" },
        { ["serve", "--root", "{work}", "--urls", "https://127.0.0.1:99999"], 2, "not 'https://127.0.0.1:99999'" },
        { ["serve", "--root", "{work}", "--cert", "{work}/notes.txt", "--key", "{work}/notes.txt"], 1, "is not a PEM certificate with its key" },
        { ["serve", "--root", "{work}", "--cert", "{work}/missing.pem", "--key", "{work}/missing.pem"], 1, "is not a PEM certificate with its key" },
        // fetch
        { ["fetch", "https://127.0.0.1:1/x", "--to", "{work}/out", "--trust-cert", "{work}/missing.pem"], 1, "--trust-cert {work}/missing.pem is not a readable PEM or DER certificate" },
        { ["fetch", "https://127.0.0.1:1/x", "--to", "{work}/out", "--trust-cert", "{work}/notes.txt"], 1, "--trust-cert {work}/notes.txt is not a readable PEM or DER certificate" },
        { ["fetch", "https://127.0.0.1:1/x", "--to", "{work}/out", "--trust-cert", "{work}/fifo.pem"], 1, "{work}/fifo.pem is not a regular file: it is a FIFO" },
        { ["serve", "--root", "{work}", "--cert", "{work}/fifo.pem", "--key", "{work}/fifo.pem"], 1, "{work}/fifo.pem is not a regular file: it is a FIFO" },
        { ["fetch", "https://127.0.0.1:1/x", "--to", "{work}/notes.txt"], 1, "{work}/notes.txt is a file, not a folder" },
        // bundles and content
        { ["bundle", "build", "{work}/fifo-source", "-o", "{work}"], 1, "corvelle: {work} is a folder, not a file" },
        { ["bundle", "build", "{work}/fifo-source", "-o", "{work}/out.bundle"], 1, "'assets/tide.wav' cannot be packed: {work}/fifo-source/assets/tide.wav is not a regular file: it is a FIFO" },
        { ["bundle", "index", "{work}", "-o", "{work}/notes.txt/Android"], 1, "{work}/notes.txt is a file, so {work}/notes.txt/Android cannot be made inside it" },
        { ["content", "build", "--source", "{work}/fifo-source", "-o", "{work}/site"], 1, "{work}/fifo-source/products.json is not a regular file: it is a FIFO" },
        { ["content", "build", "--source", "{work}/fifo-source", "-o", "{work}/notes.txt"], 1, "{work}/notes.txt is a file, not a folder" },
        // the author's path: a product's object is named by its title, and a preview shows one product's folder
        { ["content", "build", "--source", "{work}/library", "-o", "{work}/site"], 1, "corvelle content: {work}/library/moon/objects/moon.json: there is no such file; a visit places the object named by the product's title" },
        { ["--headless", "--product", "moon", "--source", "{work}/library", "--data-dir", "{work}/run"], 1, "corvelle: --source: {work}/library is a content folder (it holds products.json); give the product's own folder, {work}/library/moon" },
        { ["--headless", "--product", "sun", "--source", "{work}/library/moon", "--data-dir", "{work}/run"], 1, "corvelle: 'sun' could not be built for its preview: {work}/library/moon/objects/sun.json: there is no such file" },
        // datasets and tracking
        { ["dataset", "build", "", "{work}/page.png", "--width", "0.2", "-o", "{work}/ds"], 2, "'' is not a dataset name" },
        { ["dataset", "build", ".hidden", "{work}/page.png", "--width", "0.2", "-o", "{work}/ds"], 2, "'.hidden' is not a dataset name" },
        { ["dataset", "build", "Pages", "{work}/huge.png", "--width", "0.2", "-o", "{work}/ds"], 1, "huge.png is too large a picture (34464x34464 pixels" },
        { ["dataset", "build", "Pages", "{work}/big.png", "--width", "0.2", "-o", "{work}/ds"], 1, "big.png is too large a picture (20000x20000 pixels; at most 16384 a side and 100 megapixels are read)" },
        { ["dataset", "build", "Pages", "{work}/empty.png", "--width", "0.2", "-o", "{work}/ds"], 1, "corvelle: {work}/empty.png is empty" },
        { ["dataset", "build", "Pages", "{work}/fifo.png", "--width", "0.2", "-o", "{work}/ds"], 1, "{work}/fifo.png is not a regular file: it is a FIFO" },
        { ["dataset", "build", "Pages", "{work}/page.png", "--width", "NaN", "-o", "{work}/ds"], 2, "--width needs a width in metres, not 'NaN'" },
        { ["dataset", "build", "Pages", "{work}/page.png", "--width", "Infinity", "-o", "{work}/ds"], 2, "--width needs a width in metres, not 'Infinity'" },
        { ["dataset", "build", "Pages", "{work}/page.png", "--width", "-0.2", "-o", "{work}/ds"], 2, "--width needs a width in metres, not '-0.2'" },
        { ["dataset", "build", "Pages", "{work}/page.png", "--width", "0.2", "-o", "{work}/notes.txt"], 1, "{work}/notes.txt is a file, not a folder" },
        { ["dataset", "build", "fifo", "{work}/page.png", "--width", "0.2", "-o", "{work}"], 1, "{work}/fifo.xml is not a regular file; give the name of a file to write" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/empty.png", "--out", "{work}/poses.jsonl"], 1, "corvelle: {work}/empty.png is empty" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/big.png", "--out", "{work}/poses.jsonl"], 1, "big.png is too large a picture (20000x20000 pixels" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/fifo.mp4", "--out", "{work}/poses.jsonl"], 1, "{work}/fifo.mp4 is not a regular file: it is a FIFO" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--out", "{work}/missing/poses.jsonl"], 1, "corvelle: the folder {work}/missing does not exist" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--out", "{work}"], 1, "corvelle: {work} is a folder, not a file" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/fifo.json", "--out", "{work}/poses.jsonl"], 1, "{work}/fifo.json is not a regular file: it is a FIFO" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/huge-size.json", "--out", "{work}/poses.jsonl"], 1, "huge-size.json cannot be a real camera's: the picture size 100000x100000 is not a camera's (160x120 to 8192x8192)" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/huge-fx.json", "--out", "{work}/poses.jsonl"], 1, "huge-fx.json cannot be a real camera's: fx 1E+308 gives a field of view of 0° across 640 pixels; a camera's is 20° to 150°" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/huge-k1.json", "--out", "{work}/poses.jsonl"], 1, "huge-k1.json cannot be a real camera's: the distortion coefficient k1 = 1E+06 is beyond ±1" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/huge-cx.json", "--out", "{work}/poses.jsonl"], 1, "huge-cx.json cannot be a real camera's: the principal point (1E+09, 240) lies outside the middle half of the 640x480 picture" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/folding.json", "--out", "{work}/poses.jsonl"], 1, "folding.json cannot be a real camera's: the distortion folds the picture back on itself inside the frame" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "{work}/60mb.json", "--out", "{work}/poses.jsonl"], 1, "60mb.json is too large (62914560 bytes; at most 65536 are read)" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/frame.png", "--intrinsics", "1e308,1e308,320,240", "--out", "{work}/poses.jsonl"], 2, "--intrinsics 1e308,1e308,320,240: fx 1E+308 gives a field of view of 0°" },
        { ["calibrate", "--board", "10x7", "--square", "0.025", "--input", "{work}/empty.png", "--data-dir", "{work}/run"], 1, "corvelle: {work}/empty.png is empty" },
        { ["calibrate", "--board", "10x7", "--square", "0.025", "--input", "{work}/big.png", "--data-dir", "{work}/run"], 1, "big.png is too large a picture (20000x20000 pixels" },
        { ["calibrate", "--board", "10x7", "--square", "0.025", "--input", "{work}/frame.png", "--out", "{work}/notes.txt/cal.json", "--data-dir", "{work}/run"], 1, "{work}/notes.txt is a file, so {work}/notes.txt/cal.json cannot be made inside it" },
        { ["calibrate", "--print-board", "{work}/missing/board.pdf"], 1, "the folder {work}/missing does not exist" },
        { ["track", "--dataset", "{work}/nan.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "attribute 'width' is not a finite number: 'NaN'" },
        { ["track", "--dataset", "{work}/inf.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "attribute 'height' is not a finite number: 'Infinity'" },
        { ["track", "--dataset", "{work}/bad-string.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "a target name has a bad length" },
        { ["track", "--dataset", "{work}/fifo.xml", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "fifo.xml is not a regular file" },
        // the app's own options
        { ["--headless", "--script", "/tmp", "--data-dir", "{work}/run"], 1, "corvelle: /tmp is a folder, not a file" },
        { ["--headless", "--script", "{work}/fifo.script", "--data-dir", "{work}/run"], 1, "fifo.script is not a regular file" },
        { ["--headless", "--log", "/nonexistent-corvelle/dir/x.log", "--data-dir", "{work}/run"], 1, "the folder /nonexistent-corvelle/dir does not exist" },
        { ["--headless", "--log", "", "--data-dir", "{work}/run"], 1, "cannot write the log file : an empty path names no file" },
        { ["--headless", "--camera", "{work}/fifo.mp4", "--data-dir", "{work}/run"], 1, "corvelle: --camera: {work}/fifo.mp4 is not a regular file: it is a FIFO" },
        { ["--headless", "--data-dir", "{work}/notes.txt"], 1, "{work}/notes.txt is a file, so {work}/notes.txt/data cannot be made inside it" },
        { ["track", "--dataset", "{work}", "--input", "{work}/page.png", "--out", "{work}/poses.jsonl"], 1, "{work} cannot be read: {work} is a folder, not a file" },
        { ["track", "--dataset", "{datasets}/SeaBook.xml", "--input", "{work}/empty.mp4", "--out", "{work}/poses.jsonl"], 1, "corvelle: {work}/empty.mp4 is empty" },
        { ["--headless", "--log", "{work}/fifo.log", "--data-dir", "{work}/run"], 1, "cannot write the log file {work}/fifo.log: {work}/fifo.log cannot be written: nothing reads from it" },
        { ["--headless", "--timings", "{work}/missing/timings.txt", "--data-dir", "{work}/run"], 1, "corvelle: the folder {work}/missing does not exist" },
    };

    /// <summary>
    /// The checks on leftover files run for every row, whatever its command, so a row cannot use
    /// those names for output it expects to find.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_that_cannot_work_says_why_in_one_line(string[] args, int exitCode, string expected)
    {
        WriteFixtures();

        // Replace also works inside an argument, so {work}/notes.txt/cal.json becomes a path below
        // the temporary folder. An argument without a placeholder, even an empty one, passes
        // through unchanged.
        var result = CorvelleProcess.Run(Timeout, [.. args.Select(a => a.Replace("{work}", _work).Replace("{datasets}", DataSets))]);

        Assert.Equal(exitCode, result.ExitCode);
        // Contains lets a row give just the part of the message that names the cause. The path is
        // filled in here too, so the message has to show it as it was given.
        Assert.Contains(expected.Replace("{work}", _work), result.Errors);
        // The expected words could also turn up inside the text of an unhandled error, so this
        // check and the next refuse any trace of one.
        Assert.DoesNotContain("internal error", result.Errors);
        Assert.DoesNotContain("Exception", result.Errors);
        // This is where the track rows send their output, so a command that creates it before
        // checking its input is caught here.
        Assert.False(File.Exists(Path.Combine(_work, "poses.jsonl")));
        // This folder would lie outside the temporary one, so Dispose would not remove it if the
        // --log row had made it.
        Assert.False(Directory.Exists("/nonexistent-corvelle"));
        // The folder ds may exist but must be empty: making the output folder early is allowed,
        // leaving part of a dataset in it is not. Enumerating a missing folder throws, so Exists
        // has to be asked first.
        Assert.False(Directory.Exists(Path.Combine(_work, "ds")) && Directory.EnumerateFileSystemEntries(Path.Combine(_work, "ds")).Any());
        // WriteFixtures does not make this folder, so if it exists the command created the parent
        // of its output path instead of reporting it.
        Assert.False(Directory.Exists(Path.Combine(_work, "missing")));
        Assert.False(File.Exists(Path.Combine(_work, "out.bundle")));
        // Stricter than for ds: a refused content build may not leave even an empty folder.
        Assert.False(Directory.Exists(Path.Combine(_work, "site")));
    }

    [Fact]
    public void Serve_over_plain_http_says_so()
    {
        // Port 0 asks the system for a free port, so the test cannot collide with another server
        // on the machine. The server's output is read while it runs, hence Start here and not Run.
        using var serve = CorvelleProcess.Start(_work, "serve", "--root", _work, "--urls", "http://127.0.0.1:0");
        Assert.Contains("is plain HTTP", serve.ReadLineContaining("plain HTTP", Timeout));
    }

    [Fact]
    public void A_settings_file_that_is_not_an_object_of_texts_is_named_and_ignored()
    {
        // With --data-dir set to run, the settings are looked for in run/data, so that folder and
        // its file have to exist before the program starts. The file is valid JSON of the wrong
        // kind, an array.
        var run = Path.Combine(_work, "run");
        Directory.CreateDirectory(Path.Combine(run, "data"));
        File.WriteAllText(Path.Combine(run, "data", "settings.json"), "[1, 2]");

        var result = CorvelleProcess.Run(Timeout, "--headless", "--scene", "Boot", "--frames", "1", "--data-dir", run);

        Assert.Contains("settings.json: it holds a JSON array, not an object of settings", result.Errors);
        // An error passed on from a JSON library may name the .NET type it tried to fill, which
        // tells a user nothing.
        Assert.DoesNotContain("Dictionary", result.Errors);
    }

    /// <summary>
    /// Exit code 0 shows that neither file blocked the run or ended it: each has to be recognised
    /// as a FIFO before an ordinary open could wait on it.
    /// </summary>
    [Fact]
    public void Settings_and_preferences_that_are_fifos_are_named_and_ignored_and_the_run_goes_on()
    {
        // One call makes both run and data. The full path is kept because each expected message
        // prints it twice, once for the ignored file and once in the reason.
        var data = Directory.CreateDirectory(Path.Combine(_work, "run", "data")).FullName;
        SpecialFiles.Fifo(Path.Combine(data, "settings.json"));
        SpecialFiles.Fifo(Path.Combine(data, "preferences.json"));

        // The first scenes read the preferences within their first frames.
        var result = CorvelleProcess.Run(Timeout, "--headless", "--fast", "--frames", "60", "--data-dir", Path.Combine(_work, "run"));

        Assert.Equal(0, result.ExitCode);
        Assert.Contains($"ignoring {data}/settings.json: {data}/settings.json is not a regular file: it is a FIFO", result.Errors);
        // The two streams are joined, so this holds whichever of them the preferences message goes
        // to, while the settings message must be on stderr.
        Assert.Contains($"Preferences file {data}/preferences.json is unreadable and was ignored: {data}/preferences.json is not a regular file: it is a FIFO", result.Output + result.Errors);
    }

    /// <summary>
    /// Writes sound files beside broken ones, so that a row can pair one bad argument with good
    /// input. Folders come before the files and FIFOs inside them, and page.png before the cover
    /// copied from it. A second call in the same folder works: plain files are overwritten, and a
    /// FIFO is made only where its name is free.
    /// </summary>
    private void WriteFixtures()
    {
        // Plays three parts in the rows: text that is no certificate, a file where a folder is
        // expected, and a file in the middle of a path, as in notes.txt/cal.json.
        File.WriteAllText(Path.Combine(_work, "notes.txt"), "not a certificate\n");
        // A black picture of 64 by 64 pixels, the size that the XML files below state for their
        // target.
        File.WriteAllBytes(Path.Combine(_work, "page.png"), OpenCvSharp.Mat.Zeros(64, 64, OpenCvSharp.MatType.CV_8UC3).ToMat().ToBytes(".png"));
        File.WriteAllBytes(Path.Combine(_work, "huge.png"), HugePngHeader());
        // This claims 400 megapixels, past both limits in the expected message: 16384 a side and
        // 100 megapixels.
        File.WriteAllBytes(Path.Combine(_work, "big.png"), PngClaiming(20000, 20000));
        File.WriteAllBytes(Path.Combine(_work, "empty.png"), []);
        File.WriteAllBytes(Path.Combine(_work, "empty.mp4"), []);
        // Mat takes rows before columns, so this frame is 640 wide and 480 high, like the
        // calibration files that keep a sound size. Their sound values are fx 500, a field of view
        // of about 65°, and cx 320, the centre. In folding.json k1 is -1, still within ±1, but it
        // moves a point at radius r to r(1 - r²), which peaks near r = 0.58, while the picture's
        // corner lies at 0.8, from 320/500 and 240/500.
        File.WriteAllBytes(Path.Combine(_work, "frame.png"), new OpenCvSharp.Mat(480, 640, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.Gray).ToBytes(".png"));
        // Calibration files as a hand edit or a damaged write leaves them, each breaking one rule of a real camera.
        foreach (var (name, width, height, fx, cx, k1) in new[] { ("huge-size", 100000, 100000, "500", "320", "0"), ("huge-fx", 640, 480, "1e308", "320", "0"),
                     ("huge-k1", 640, 480, "500", "320", "1e6"), ("huge-cx", 640, 480, "500", "1e9", "0"), ("folding", 640, 480, "500", "320", "-1") })
            File.WriteAllText(Path.Combine(_work, name + ".json"),
                $$"""{ "device": "input", "width": {{width}}, "height": {{height}}, "fx": {{fx}}, "fy": {{fx}}, "cx": {{cx}}, "cy": 240, "distortion": [{{k1}}, 0, 0, 0, 0] }""");
        // 60 << 20 is 62914560, the size in the expected message. SetLength sets it without
        // writing any content, and the using closes the file before the command opens it.
        using (var sixty = File.Create(Path.Combine(_work, "60mb.json"))) sixty.SetLength(60L << 20);
        Directory.CreateDirectory(Path.Combine(_work, "fifo-source", "assets"));
        // A library whose book's object file was left under another name.
        var moon = Directory.CreateDirectory(Path.Combine(_work, "library", "moon", "objects")).Parent!.FullName;
        // Having products.json is what makes library a content folder, so the preview row that
        // points at it is told to give library/moon instead.
        File.WriteAllText(Path.Combine(_work, "library", "products.json"), """{ "products": ["moon"] }""");
        File.WriteAllText(Path.Combine(moon, "product.json"), """{ "description": "A new book.", "kind": "book", "cover": "cover.png" }""");
        File.Copy(Path.Combine(_work, "page.png"), Path.Combine(moon, "cover.png"), overwrite: true);
        // The object is looked up by the title in products.json, as objects/moon.json, so this
        // file does not count although its content is in order.
        File.WriteAllText(Path.Combine(moon, "objects", "The Moon.json"), """{ "objects": [ { "name": "The Moon" } ] }""");
        // NaN and Infinity parse as floating-point numbers, so it takes a check for finite values
        // to refuse them. The numbers of bad-string are sound, which lets reading get past the XML
        // to the .dat file of the same base name.
        foreach (var (name, width, height) in new[] { ("nan", "NaN", "0.2"), ("inf", "0.2", "Infinity"), ("bad-string", "0.2", "0.2") })
            File.WriteAllText(Path.Combine(_work, name + ".xml"), $"""
                <ImageTargetDataSet format="corvelle-dataset" version="1">
                  <ImageTarget name="page" width="{width}" height="{height}" imageWidth="64" imageHeight="64" />
                </ImageTargetDataSet>
                """);
        // A feature file whose first target name claims a length its 7-bit prefix cannot hold.
        File.WriteAllBytes(Path.Combine(_work, "bad-string.dat"), [.. "KVDS"u8, 1, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        // Serves two rows: as a dataset to read, and as the output of a dataset build named fifo,
        // which would write fifo.xml in this folder.
        if (!File.Exists(Path.Combine(_work, "fifo.xml"))) SpecialFiles.Fifo(Path.Combine(_work, "fifo.xml"));
        foreach (var fifo in new[] { "fifo.log", "fifo.script", "fifo.pem", "fifo.png", "fifo.mp4", "fifo.json", "fifo-source/assets/tide.wav", "fifo-source/products.json" })
            if (!File.Exists(Path.Combine(_work, fifo))) SpecialFiles.Fifo(Path.Combine(_work, fifo));
    }

    /// <summary>A real PNG's first bytes with its header changed to claim <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = new OpenCvSharp.Mat(2, 2, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.White).ToBytes(".png");
        // A PNG opens with 8 bytes of signature, 4 of chunk length and 4 of chunk type, so the
        // width starts at byte 16 and the height at byte 20, both big-endian. The header's
        // checksum stays that of the 2 by 2 picture.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>A PNG signature and header that claim 34464 × 34464 pixels, with no picture after them.</summary>
    private static byte[] HugePngHeader()
    {
        // Width and height are each 0x000086A0, which is 34464. At 8 bits a sample and three
        // samples a pixel, such a picture would need about 3.6 billion bytes, more than an int can
        // count.
        var header = new byte[] { 0, 0, 0x86, 0xA0, 0, 0, 0x86, 0xA0, 8, 2, 0, 0, 0 };
        // A PNG chunk's checksum covers its type and data but not its length, so the list starts
        // with IHDR, and the length, 13, is added only in the returned bytes.
        var chunk = new List<byte>("IHDR"u8.ToArray());
        chunk.AddRange(header);
        var crc = Crc32(chunk);
        return [0x89, .. "PNG"u8, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. chunk, (byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc];
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones and is inverted at
    /// the end. The ASCII digits 123456789 give 0xCBF43926, a handy check after a change.
    /// </summary>
    private static uint Crc32(IEnumerable<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // A lowest bit of 1 is shifted out and the bit-reversed polynomial mixed in; a 0 is
            // only shifted out. So 1 becomes 0xEDB88320 after one step and 0x76DC4190 after two.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
