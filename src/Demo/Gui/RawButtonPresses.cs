using System.Runtime.InteropServices;

namespace Quillmark.Demo.Gui;

/// <summary>
/// Every press of the left button on the X display, from a connection of its own that listens to the X input
/// extension's raw events. The window library sees only the button's state at each read of its events, so a press
/// and its release that come between two reads leave it nothing; the raw events keep each press, however short.
/// </summary>
/// <remarks>Main thread only. Where X or its input extension is missing, <see cref="Open"/> gives null and the window library's own presses serve.</remarks>
internal sealed partial class RawButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    private RawButtonPresses(IntPtr display, IntPtr root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>A listener on the display of DISPLAY, or null where it cannot listen.</summary>
    public static unsafe RawButtonPresses? Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var display = X11Display.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (X11Display.XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = X11Display.XCloseDisplay(display);
                return null;
            }

            var root = XDefaultRootWindow(display);
            var bits = stackalloc byte[4];
            bits[RawButtonPress >> 3] = (byte)(1 << (RawButtonPress & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = (IntPtr)bits };
            _ = XISelectEvents(display, root, ref mask, 1);
            _ = XFlush(display);
            return new RawButtonPresses(display, root, opcode);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>How many left-button presses came since the last call, and where the pointer is now, on the root window.</summary>
    public (int Presses, float X, float Y) Take()
    {
        var presses = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);

            // The event is an XGenericEventCookie: its type, extension and kind at fixed offsets of the 64-bit layout.
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode || XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            try
            {
                var data = Marshal.ReadIntPtr(_event, 48);
                if (Marshal.ReadInt32(_event, 36) == RawButtonPress && data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == LeftButton)
                {
                    presses++;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }

        if (presses == 0)
        {
            return (0, 0, 0);
        }

        _ = XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out _);
        return (presses, x, y);
    }

    public void Dispose()
    {
        _ = X11Display.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
