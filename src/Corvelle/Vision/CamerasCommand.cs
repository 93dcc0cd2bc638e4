/*
 * Lists each video device with its index, its name and the --camera argument that selects it, then
 * one indented line per mode; finding no device is a normal outcome that still exits with 0.
 */
using System.Globalization;
using Kelvora.Vision;

namespace Corvelle.Vision;

/// <summary>`corvelle cameras`: the video devices, their names, and the sizes and frame rates they offer.</summary>
internal sealed class CamerasCommand : Cli.SubCommand
{
    public override string Name => "cameras";

    protected override IReadOnlyList<string> Forms => ["corvelle cameras"];

    public override int Run(string[] args)
    {
        if (args.Length > 0) throw WrongUsage();
        var devices = VideoDevices.List();
        if (devices.Count == 0)
        {
            Console.WriteLine("No cameras found; --camera desk shows the virtual desk instead.");
            return 0;
        }
        foreach (var device in devices)
        {
            // The index is the device's own, not its place in this loop, so the printed argument
            // does not depend on the list's order.
            Console.WriteLine($"{device.Index}  {device.Name}  (--camera {device.Index})");
            foreach (var mode in device.Modes)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"     {mode.Format,-4} {mode.Width}x{mode.Height}  {(mode.FramesPerSecond.Count == 0 ? "any rate" : string.Join(", ", mode.FramesPerSecond) + " fps")}"));
        }
        return 0;
    }
}
