using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kelvora.Vision;

/// <summary>One way a camera can deliver pictures: a pixel format at a size, with its frame rates.</summary>
public sealed record VideoMode(string Format, int Width, int Height, IReadOnlyList<double> FramesPerSecond);

/// <summary>A video capture device: its index (/dev/videoN), the name its driver gives, and its modes.</summary>
public sealed record VideoDevice(int Index, string Name, IReadOnlyList<VideoMode> Modes);

/// <summary>
/// The machine's cameras, asked of Linux's video devices directly (V4L2): which indices exist, what
/// they are called, and the sizes and frame rates they offer. Looking first means a missing or
/// meaningless index never reaches OpenCV's capture open, and nothing is printed for absent ones.
/// </summary>
public static unsafe class VideoDevices
{
    private const string SysClass = "/sys/class/video4linux";
    private const uint CapVideoCapture = 0x1;
    private const uint CapDeviceCaps = 0x80000000;
    private const uint BufTypeVideoCapture = 1;
    private const uint SizeDiscrete = 1;
    private const uint IntervalDiscrete = 1;
    private const nuint QueryCap = 0x80685600;
    private const nuint EnumFormat = 0xC0405602;
    private const nuint EnumFrameSizes = 0xC02C564A;
    private const nuint EnumFrameIntervals = 0xC034564B;
    private const int OpenReadWrite = 2;
    private const int OpenNonBlocking = 0x800;

    /// <summary>True when /dev/video<paramref name="index"/> exists as a device; never throws.</summary>
    public static bool Exists(int index) => index >= 0 && File.Exists(DevicePath(index));

    /// <summary>The driver's name of a camera, e.g. "HD Pro Webcam C920", or "webcam N" when it has none.</summary>
    public static string NameOf(int index)
    {
        try
        {
            var name = File.ReadAllText(Path.Combine(SysClass, $"video{index}", "name")).Trim();
            if (name.Length > 0) return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return $"webcam {index}";
    }

    /// <summary>Every video device that captures pictures, by index.</summary>
    public static List<VideoDevice> List()
    {
        var devices = new List<VideoDevice>();
        if (!Directory.Exists(SysClass)) return devices;
        var indices = Directory.GetDirectories(SysClass, "video*")
            .Select(d => int.TryParse(Path.GetFileName(d)[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : -1)
            .Where(i => i >= 0).Order();
        foreach (var index in indices)
        {
            var fd = open(DevicePath(index), OpenReadWrite | OpenNonBlocking);
            if (fd < 0) continue;
            try
            {
                if (CapturesVideo(fd)) devices.Add(new VideoDevice(index, NameOf(index), Modes(fd)));
            }
            finally
            {
                close(fd);
            }
        }
        return devices;
    }

    private static string DevicePath(int index) => $"/dev/video{index}";

    /// <summary>Metadata nodes of the same camera answer too, but deliver no pictures.</summary>
    private static bool CapturesVideo(int fd)
    {
        var cap = stackalloc byte[104];
        if (ioctl(fd, QueryCap, cap) < 0) return false;
        var capabilities = *(uint*)(cap + 84);
        var deviceCaps = *(uint*)(cap + 88);
        var caps = (capabilities & CapDeviceCaps) != 0 ? deviceCaps : capabilities;
        return (caps & CapVideoCapture) != 0;
    }

    private static List<VideoMode> Modes(int fd)
    {
        var modes = new List<VideoMode>();
        var fmt = stackalloc byte[64];
        var size = stackalloc byte[44];
        for (uint i = 0; i < 64; i++)
        {
            new Span<byte>(fmt, 64).Clear();
            *(uint*)fmt = i;
            *(uint*)(fmt + 4) = BufTypeVideoCapture;
            if (ioctl(fd, EnumFormat, fmt) < 0) break;
            var pixelFormat = *(uint*)(fmt + 44);
            var fourcc = Encoding.ASCII.GetString(BitConverter.GetBytes(pixelFormat)).TrimEnd('\0', ' ');
            for (uint j = 0; j < 256; j++)
            {
                new Span<byte>(size, 44).Clear();
                *(uint*)size = j;
                *(uint*)(size + 4) = pixelFormat;
                if (ioctl(fd, EnumFrameSizes, size) < 0 || *(uint*)(size + 8) != SizeDiscrete) break;
                int w = (int)*(uint*)(size + 12), h = (int)*(uint*)(size + 16);
                modes.Add(new VideoMode(fourcc, w, h, FrameRates(fd, pixelFormat, w, h)));
            }
        }
        return modes;
    }

    private static List<double> FrameRates(int fd, uint pixelFormat, int width, int height)
    {
        var rates = new List<double>();
        var interval = stackalloc byte[52];
        for (uint k = 0; k < 64; k++)
        {
            new Span<byte>(interval, 52).Clear();
            *(uint*)interval = k;
            *(uint*)(interval + 4) = pixelFormat;
            *(uint*)(interval + 8) = (uint)width;
            *(uint*)(interval + 12) = (uint)height;
            if (ioctl(fd, EnumFrameIntervals, interval) < 0 || *(uint*)(interval + 16) != IntervalDiscrete) break;
            uint numerator = *(uint*)(interval + 20), denominator = *(uint*)(interval + 24);
            if (numerator > 0) rates.Add(Math.Round(denominator / (double)numerator, 2));
        }
        return rates;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int ioctl(int fd, nuint request, void* argument);
}
