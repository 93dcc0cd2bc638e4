using System.Runtime.InteropServices;

namespace Corvelle.Desktop;

/// <summary>
/// raylib reads the mouse buttons as states once a frame, so a press and release that arrive
/// within one frame (a quick touchpad tap, <c>xdotool click 1</c>) leave no trace. This reader
/// hears every left-button press itself, as the X Input extension's raw events on a connection
/// of its own (raw events go to every client that asks, taking nothing from GLFW's); the host
/// counts those made while the pointer is over its window. Without X (Wayland without XWayland)
/// it hears nothing and raylib's states stand.
/// </summary>
internal sealed unsafe class X11ClickReader
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XEventSize = 192;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[XEventSize];

    private X11ClickReader(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader, or null when there is no X display or it lacks the input extension.</summary>
    public static X11ClickReader? Open()
    {
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            // Kept open for the life of the process, as the display probe's is: closing X
            // connections beside GLFW's has upset Mesa's GLX before.
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return null;
            var bits = stackalloc byte[2];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 2, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return null;
            XFlush(display);
            return new X11ClickReader(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>How many left-button presses arrived since the last call, anywhere on the display.</summary>
    public int ReadPresses()
    {
        var presses = 0;
        fixed (byte* e = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, e);
                var cookie = (XGenericEventCookie*)e;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (XGetEventData(_display, cookie) == 0) continue;
                if (cookie->EvType == XIRawButtonPress && ((XIRawEvent*)cookie->Data)->Detail == 1) presses++;
                XFreeEventData(_display, cookie);
            }
        }
        return presses;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
