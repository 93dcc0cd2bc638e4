using Corvelle.Content;
using Kelvora.Platform.Core;

namespace Corvelle.Tests;

public sealed class LivePreviewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so each test gets its own folder and Dispose removes
    /// it.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-preview-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private static string Repo()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Corvelle.slnx"))) repo = repo.Parent!;
        return repo.FullName;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the parent comes first. Only files are
            // enumerated, so empty folders are not carried over.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>A copy of the sample poster's folder, previewed; the first build is placed before this returns.</summary>
    private (string Source, List<string?> Notices, GameObject First) Preview(TestHost t)
    {
        var source = Path.Combine(_work, "corvel poster");
        CopyFolder(Path.Combine(Repo(), "content", "corvel poster"), source);
        var notices = new List<string?>();
        var live = new GameObject("LivePreview").AddComponent<LivePreview>();
        (live.Title, live.SourceFolder, live.OutputFolder, live.ShowNotice) = ("corvel poster", source, _work, notices.Add);
        Assert.True(t.Host.StepUntilLanded(() => GameObject.Find("corvel poster") is not null));
        return (source, notices, GameObject.Find("corvel poster")!);
    }

    /// <summary>Placed outside the AR scene, the page's components say what they miss; only the preview's lines count here.</summary>
    private static IEnumerable<string> PreviewErrors(TestHost t) => t.Log.Errors.Where(e => e.StartsWith("Live preview", StringComparison.Ordinal));

    [Fact]
    public void An_edited_folder_is_built_and_placed_again_and_a_broken_one_keeps_the_last_good_content()
    {
        using var t = new TestHost();
        // The first build places the folder as it is.
        var (source, notices, first) = Preview(t);
        var objectFile = Path.Combine(source, "objects", "corvel poster.json");
        var good = File.ReadAllText(objectFile);

        File.WriteAllText(objectFile, good.Replace("\"objects\"", "\"objects\" oops"));
        Assert.True(t.Host.StepUntilLanded(() => PreviewErrors(t).Any()));
        var line = Assert.Single(PreviewErrors(t));
        Assert.StartsWith("Live preview: 'corvel poster' did not build: ", line);
        Assert.StartsWith("Build failed: ", notices[^1]);
        t.Host.StepFrames(2);
        Assert.Same(first, GameObject.Find("corvel poster"));

        File.WriteAllText(objectFile, good);
        Assert.True(t.Host.StepUntilLanded(() => GameObject.Find("corvel poster") is { } now && now != first));
        Assert.Null(notices[^1]);
        Assert.True(first.IsDestroyed);
        Assert.Single(PreviewErrors(t));
    }

    [Theory]
    [InlineData("assets/sounds/secret.wav", "/etc/hostname", "'assets/sounds/secret.wav' is a link to /etc/hostname, outside the source folder")]
    [InlineData("assets/etc", "/etc", "'assets/etc' is a link to /etc, outside the source folder")]
    [InlineData("assets/sounds/tide.wav", null, "is not a regular file: it is a FIFO")]
    public void A_link_out_of_the_folder_or_a_fifo_in_it_is_one_line_and_the_last_good_content_stays(string entry, string? linkTo, string expected)
    {
        using var t = new TestHost();
        var (source, notices, first) = Preview(t);

        var path = Path.Combine(source, entry);
        if (linkTo is null) Kelvora.Testing.SpecialFiles.Fifo(path);
        else File.CreateSymbolicLink(path, linkTo);

        // Taken away again, the folder builds and is placed again.
        RefusedUntilMended(t, notices, first, expected, () => File.Delete(path));
    }

    /// <summary>A folder that would publish a product showing nothing, or one content build refuses, is refused by the preview too.</summary>
    [Theory]
    [InlineData("objects/corvel poster.json", "objects/poster.json", "objects/corvel poster.json: there is no such file; a visit places the object named by the product's title")]
    [InlineData("product.json", "product.txt", "product.json: there is no such file; every product needs its catalogue entry")]
    public void A_folder_content_build_would_refuse_is_one_line_and_the_last_good_content_stays(string file, string movedTo, string expected)
    {
        using var t = new TestHost();
        var (source, notices, first) = Preview(t);

        File.Move(Path.Combine(source, file), Path.Combine(source, movedTo));

        RefusedUntilMended(t, notices, first, expected, () => File.Move(Path.Combine(source, movedTo), Path.Combine(source, file)));
    }

    /// <summary>
    /// The folder's change is refused with one line naming <paramref name="expected"/> and a notice,
    /// the first content stays and no build is left behind; once <paramref name="mend"/> has run, the
    /// folder builds and is placed again.
    /// </summary>
    private void RefusedUntilMended(TestHost t, List<string?> notices, GameObject first, string expected, Action mend)
    {
        Assert.True(t.Host.StepUntilLanded(() => PreviewErrors(t).Any()));
        var line = Assert.Single(PreviewErrors(t));
        Assert.StartsWith("Live preview: 'corvel poster' did not build: ", line);
        Assert.Contains(expected, line);
        Assert.StartsWith("Build failed: ", notices[^1]);
        t.Host.StepFrames(2);
        Assert.Same(first, GameObject.Find("corvel poster"));
        Assert.Empty(Directory.GetFiles(_work, "corvel poster.preview-*"));

        mend();
        Assert.True(t.Host.StepUntilLanded(() => GameObject.Find("corvel poster") is { } now && now != first));
        Assert.Null(notices[^1]);
    }

    /// <summary>The window's strip for a failed build shows the whole line, wrapped, however long it is.</summary>
    [XvfbFact]
    public void The_window_shows_a_failed_build_s_whole_line_in_its_strip()
    {
        var source = Path.Combine(_work, "corvel poster");
        CopyFolder(Path.Combine(Repo(), "content", "corvel poster"), source);
        var objectFile = Path.Combine(source, "objects", "corvel poster.json");
        var (script, log, shot) = (Path.Combine(_work, "s.script"), Path.Combine(_work, "run.log"), Path.Combine(_work, "strip.png"));
        File.WriteAllText(script, $"seconds 8\ncapture {shot}\nquit\n");
        var driver = $"""
            dotnet "{CorvelleProcess.ProgramPath}" --product "corvel poster" --source "{source}" --data-dir "{_work}/data" --script "{script}" --log "{log}" &
            app=$!
            for i in $(seq 300); do grep -q "assetLoaded" "{log}" 2>/dev/null && break; sleep 0.1; done
            sed -i 's/"objects"/"objects" oops/' "{objectFile}"
            wait $app
            """;
        XvfbRun.Bash(driver);
        var failed = Assert.Single(File.ReadAllLines(log), l => l.StartsWith("ERROR Live preview: 'corvel poster' did not build: ", StringComparison.Ordinal));
        Assert.True(failed.Length > 120, "the failure line is too short to show the wrapping");

        // The strip's red runs down the window's left edge for as many lines as the text needs.
        using var picture = OpenCvSharp.Cv2.ImRead(shot);
        var height = 0;
        while (height < picture.Height && picture.At<OpenCvSharp.Vec3b>(height, 3) is var p && p.Item2 > 140 && p.Item1 < 70 && p.Item0 < 70) height++;
        Assert.True(height > 90, $"the strip is {height} px tall: the line was cut off, not wrapped");
    }
}
