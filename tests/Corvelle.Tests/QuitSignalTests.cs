using System.Diagnostics;
using Kelvora.Vision;
using OpenCvSharp;

namespace Corvelle.Tests;

/// <summary>
/// Ctrl+C (SIGINT, 2) and SIGTERM (15) sent to the real program: each long-running command stops
/// as its own end would, keeps what that end keeps, and exits with 128 and the signal's number.
/// </summary>
public class QuitSignalTests : IDisposable
{
    private const int SigInt = 2, SigTerm = 15;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Ending = TimeSpan.FromSeconds(20);
    private readonly string _work = Directory.CreateTempSubdirectory("corvelle-signal-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_signal_ends_a_headless_run_through_its_normal_end(int signal)
    {
        using var app = CorvelleProcess.Start(_work, "--headless", "--frames", "100000000", "--dump-tree", "--data-dir", Path.Combine(_work, "run"));
        Assert.NotNull(app.ReadLineContaining("Content URL", Timeout));

        var result = app.StopWith(signal, Ending);

        Assert.Equal(128 + signal, result.ExitCode);
        // The scene tree is printed after the last frame, on the way out a quit takes.
        Assert.Contains("scene MainMenu", result.Output);
        Assert.DoesNotContain("did not stop", result.Errors);
    }

    /// <summary>The voice scene starts SDL's audio to list the microphones, on ALSA's null device as on a machine with a sound card.</summary>
    [XvfbTheory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_signal_ends_the_window_once_its_microphones_are_listed(int signal)
    {
        var alsa = Path.Combine(_work, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var log = Path.Combine(_work, "window.log");
        // Job control keeps Ctrl+C reaching a program started in the background, as from a terminal.
        var driver = $"""
            set -m
            export ALSA_CONFIG_PATH="{alsa}"
            dotnet "{CorvelleProcess.ProgramPath}" --scene VoiceDemo --data-dir "{_work}/run" --log "{log}" --dump-tree &
            app=$!
            for i in $(seq 600); do grep -q "^Microphone" "{log}" 2>/dev/null && break; sleep 0.1; done
            kill -{signal} $app
            wait $app
            echo "exit $?"
            """;
        var result = XvfbRun.Bash(driver);

        Assert.Contains("Microphone found", File.ReadAllLines(log));
        Assert.Contains($"exit {128 + signal}", result.Output);
        Assert.Contains("scene VoiceDemo", result.Output);
        Assert.DoesNotContain("did not stop", result.Errors);
    }

    [Fact]
    public void A_signal_during_a_write_that_never_returns_still_ends_the_program()
    {
        // A log file that is a FIFO whose reader never reads: with its buffer filled, the program's
        // next log line waits in the kernel for room that never comes.
        var fifo = SpecialFiles.Fifo(Path.Combine(_work, "log.fifo"));
        var holder = new ProcessStartInfo("bash") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-c", $"exec 3<>\"{fifo}\"; timeout 2 cat /dev/zero >&3; echo full; exec sleep 600" }) holder.ArgumentList.Add(a);
        using var reader = Process.Start(holder)!;
        try
        {
            Assert.Equal("full", reader.StandardOutput.ReadLine());
            using var app = CorvelleProcess.Start(_work, "--headless", "--frames", "100000000", "--log", fifo, "--data-dir", Path.Combine(_work, "run"));
            Assert.True(WaitFor(() => WaitingIn(app.Id).Contains("pipe_write"), Timeout),
                "the program never waited on the full log");

            var result = app.StopWith(SigTerm, Ending);

            Assert.Equal(143, result.ExitCode);
            Assert.Contains("did not stop within 1 s of the signal; ending now", result.Errors);
        }
        finally
        {
            reader.Kill();
        }
    }

    /// <summary>Serving until stopped is the command's work: a signal ends it with 0, also while a client is in the middle of a download.</summary>
    [Fact]
    public async Task Serve_stops_at_once_while_a_client_is_mid_download()
    {
        var root = Directory.CreateDirectory(Path.Combine(_work, "site")).FullName;
        File.WriteAllBytes(Path.Combine(root, "large.bin"), LoopbackServer.RandomBytes(64 << 20));
        using var serve = CorvelleProcess.Start(_work, "serve", "--root", root, "--urls", "http://127.0.0.1:0");
        var serving = serve.ReadLineContaining("Serving ", Timeout);
        Assert.NotNull(serving);
        using var client = new HttpClient();
        using var response = await client.GetAsync(serving[(serving.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..] + "large.bin", HttpCompletionOption.ResponseHeadersRead);
        // The client reads a little and then nothing: the server's send waits on it.
        await using var body = await response.Content.ReadAsStreamAsync();
        await body.ReadExactlyAsync(new byte[1 << 16]);

        var result = serve.StopWith(SigTerm, Ending);

        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("did not stop", result.Errors);
    }

    [Fact]
    public void Fetch_stopped_mid_transfer_keeps_the_partial_file_to_resume()
    {
        var body = LoopbackServer.RandomBytes(100_000);
        var sent = new TaskCompletionSource();
        using var server = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n");
            await x.WriteAsync(body[..50_000]);
            await x.Stream.FlushAsync();
            sent.TrySetResult();
            await x.StallAsync();
        });
        var to = Path.Combine(_work, "out");
        var part = Path.Combine(to, "page.bin.part");
        using var fetch = CorvelleProcess.Start(_work, "fetch", new Uri(server.BaseAddress, "page.bin").ToString(), "--to", to, "--trust-cert", LoopbackServer.CertificatePath);
        Assert.True(sent.Task.Wait(Timeout), "the transfer did not start");
        Assert.True(WaitFor(() => File.Exists(part), Timeout));

        var result = fetch.StopWith(SigInt, Ending);

        Assert.Equal(130, result.ExitCode);
        Assert.Contains("corvelle: stopped; fetching the same files again resumes them", result.Errors);
        Assert.False(File.Exists(Path.Combine(to, "page.bin")));
        var kept = File.ReadAllBytes(part);
        Assert.Equal(body[..kept.Length], kept);
    }

    [Fact]
    public void Track_stopped_mid_run_writes_no_poses_and_leaves_earlier_ones_alone()
    {
        var frames = DeskFrames(count: 3000);
        var poses = Path.Combine(_work, "poses.jsonl");
        File.WriteAllText(poses, "earlier\n");
        using var track = CorvelleProcess.Start(_work, "track", "--dataset", Path.Combine(DataSets, "SeaBook.xml"), "--input", frames, "--out", poses);
        Assert.True(WaitFor(() => File.Exists(poses + ".tmp") && new FileInfo(poses + ".tmp").Length > 0, Timeout), "tracking did not start");

        var result = track.StopWith(SigTerm, Ending);

        Assert.Equal(143, result.ExitCode);
        Assert.Matches(@"corvelle: stopped after \d+ frames; .*poses.jsonl was not written", result.Errors);
        Assert.Equal("earlier\n", File.ReadAllText(poses));
        Assert.False(File.Exists(poses + ".tmp"));
    }

    /// <summary>Closing the calibration window keeps what its views give; Ctrl+C ends the session the same way.</summary>
    [XvfbFact]
    public void Ctrl_C_ends_a_live_calibration_as_closing_its_window_does()
    {
        var data = Path.Combine(_work, "run");
        var output = Path.Combine(_work, "calibrate.out");
        var driver = $"""
            set -m
            dotnet "{CorvelleProcess.ProgramPath}" calibrate --board 10x7 --square 0.025 --camera desk --data-dir "{data}" > "{output}" &
            app=$!
            for i in $(seq 600); do grep -q "; 6 taken" "{output}" && break; sleep 0.1; done
            kill -INT $app
            wait $app
            echo "exit $?"
            """;
        var result = XvfbRun.Bash(driver);

        Assert.Contains("exit 130", result.Output);
        var printed = File.ReadAllText(output);
        Assert.Contains("from 6 views", printed);
        Assert.Contains("Kept for 'virtual desk' at 640x480", printed);
        Assert.True(File.Exists(Path.Combine(data, "data", "Cameras", "virtual-desk_640x480.json")));
    }

    private static string DataSets => Path.Combine(AppContext.BaseDirectory, "assets", "Datasets");

    /// <summary>A folder of camera-like desk frames of a page, the same few over and over.</summary>
    private string DeskFrames(int count)
    {
        using var desk = new VirtualDesk(640, 480, new DeskConditions());
        desk.AddPagesFrom(DataSets);
        desk.Place("sea_ship", new PagePlacement(0, 0, 0.45, 20, 5));
        var folder = Directory.CreateDirectory(Path.Combine(_work, "frames")).FullName;
        var rendered = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            using var frame = desk.Render(i);
            var file = Path.Combine(folder, $"frame{i:D5}.jpg");
            Cv2.ImWrite(file, frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
            rendered.Add(file);
        }
        for (var i = 3; i < count; i++) File.Copy(rendered[i % 3], Path.Combine(folder, $"frame{i:D5}.jpg"));
        return folder;
    }

    /// <summary>The kernel call a process's main thread waits in ("" once it has gone).</summary>
    private static string WaitingIn(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/wchan"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
