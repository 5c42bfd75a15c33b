using System.Runtime.InteropServices;

namespace Ostrevan.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before the window library is: on Linux it draws through X11, and
/// given no X server it fails inside its own set-up and takes the process down with it.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened; else one line starting "no display: ".</summary>
    public static string Problem() => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
        ? Problem(Environment.GetEnvironmentVariable, CanConnect)
        : null;

    /// <summary>The check with the environment and the X connection given (tests).</summary>
    public static string Problem(Func<string, string> environment, Func<string, bool> canConnect)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = environment("WAYLAND_DISPLAY");
            return string.IsNullOrWhiteSpace(wayland)
                ? "no display: DISPLAY is not set; start the game from a desktop session, or under a virtual screen (xvfb-run)"
                : $"no display: only a Wayland display is set (WAYLAND_DISPLAY={wayland}) and the game draws through X11; enable XWayland so DISPLAY is set";
        }
        if (!canConnect(display))
            return $"no display: no X server answers at DISPLAY={display}";
        return null;
    }

    // Opens and closes one X connection, as the window library is about to.
    static bool CanConnect(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return false;
            return Connect(open, close, display);
        }
        finally { NativeLibrary.Free(x11); }
    }

    static unsafe bool Connect(IntPtr open, IntPtr close, string display)
    {
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
            if (connection == IntPtr.Zero) return false;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(connection);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }
}
