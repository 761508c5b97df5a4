using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmark.Demo;

/// <summary>
/// The X display the window library draws on: whether it can be reached at all (the library crashes the process when
/// it cannot), and a way to close in order when the X server goes away under the window (Ctrl+C under xvfb-run stops
/// the server too), which X would otherwise answer by ending the process before anything is saved.
/// </summary>
internal static partial class X11Display
{
    private static Action? _handler;

    /// <summary>Runs <paramref name="handler"/> (which must end the process) when the X connection breaks; false where there is no X.</summary>
    public static unsafe bool Watch(Action handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        _handler = handler;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionBroken);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Whether the display named by DISPLAY opens; true where X cannot be asked (no libX11: the library reports it).</summary>
    public static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Whether the X server of DISPLAY offers the GLX extension; true where X cannot be asked (the library reports it).</summary>
    public static bool HasGlx()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return true;
            }

            try
            {
                return XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionBroken(IntPtr display)
    {
        _handler?.Invoke();
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
