using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kelvora.Platform;
using OpenCvSharp;

namespace Kelvora.Vision.Bench;

/// <summary>An older commit's replay program (bench/TrackingReplay built in its tree) and the pages' dataset as that commit trains them.</summary>
internal sealed record OldCode(string Replay, string DataSet)
{
    /// <summary>Trains <paramref name="images"/> with the old code's trainer into <paramref name="folder"/>.</summary>
    public static OldCode Train(string replay, string folder, string name, IEnumerable<string> images, double widthMetres)
    {
        Directory.CreateDirectory(folder);
        using var process = OldTracker.Run(replay, ["train", folder, name, widthMetres, .. images], input: false);
        var path = process.StandardOutput.ReadLine();
        process.WaitForExit();
        return process.ExitCode == 0 && path is not null ? new OldCode(replay, path) : throw new InvalidOperationException("the old code could not train the pages");
    }
}

/// <summary>
/// An older commit's tracker, run as bench/TrackingReplay built in that commit's tree on its own
/// dataset of the pages: it is sent each frame and answers with the corners of each page it found,
/// so both trackers are scored on the same frames.
/// </summary>
internal sealed class OldTracker : IDisposable
{
    private readonly Process _process;
    private readonly byte[] _bytes;

    public OldTracker(OldCode code, CameraIntrinsics camera)
    {
        _process = Run(code.Replay, [code.DataSet, camera.Width, camera.Height, camera.Fx, camera.Fy, camera.Cx, camera.Cy], input: true);
        _bytes = new byte[camera.Width * camera.Height * 3];
    }

    internal static Process Run(string replay, IEnumerable<object> arguments, bool input)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = input, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(replay);
        foreach (var a in arguments) start.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        return Process.Start(start) ?? throw new InvalidOperationException("the old code's replay did not start");
    }

    /// <summary>Each page the old tracker found in <paramref name="frame"/> (BGR), with its corners.</summary>
    public Dictionary<string, Point2f[]> Find(Mat frame)
    {
        Marshal.Copy(frame.Data, _bytes, 0, _bytes.Length);
        _process.StandardInput.BaseStream.Write(_bytes);
        _process.StandardInput.BaseStream.Flush();
        var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the old tracker stopped");
        var found = new Dictionary<string, Point2f[]>();
        foreach (var page in line.Split(" | "))
        {
            var parts = page.Split(' ');
            if (parts.Length != 9) continue;
            var v = parts.Skip(1).Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            found[parts[0]] = [new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7])];
        }
        return found;
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        _process.WaitForExit();
        _process.Dispose();
    }
}
