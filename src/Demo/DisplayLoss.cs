using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmark.Demo;

/// <summary>
/// Lets the host game close in order when the X server goes away under it (Ctrl+C under xvfb-run stops the server
/// too): X would otherwise end the process at once, before anything is saved.
/// </summary>
internal static partial class DisplayLoss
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

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionBroken(IntPtr display)
    {
        _handler?.Invoke();
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);
}
