using System.Diagnostics;

namespace Kelvora.Media.Tests;

/// <summary>Debian's command-line tools that tests check our files with or make inputs with.</summary>
internal static class Tools
{
    /// <summary>Runs a program and returns its standard output; fails the test on a non-zero exit.</summary>
    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill(entireProcessTree: true);
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>ImageMagick's reading of a picture file: "width height format".</summary>
    public static string Identify(string path) => Run("identify", "-format", "%w %h %m", path).Trim();

    /// <summary>Encodes FFmpeg's test pattern: <paramref name="frames"/> frames at <paramref name="rate"/> per second.</summary>
    public static void EncodeTestVideo(string path, int width, int height, int rate, int frames, params string[] codec)
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size={width}x{height}:rate={rate}", "-frames:v", frames.ToString() };
        args.AddRange(codec);
        args.Add(path);
        Run("ffmpeg", args.ToArray());
    }
}
