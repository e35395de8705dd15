using System.Runtime.InteropServices;

namespace Quennbrook.Engine;

/// <summary>
/// Checks that the X server named by DISPLAY answers before the window library is started, and
/// holds that connection open until the library has its own. The library cannot fail cleanly: when
/// it cannot reach the display it goes on without a graphics context and crashes the process.
/// Holding the connection closes the gap a probe would otherwise leave: an X server resets when its
/// last client leaves, and a window started during that reset finds no display.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private delegate IntPtr OpenDisplay(IntPtr name);
    private delegate int CloseDisplay(IntPtr display);

    private readonly IntPtr _library;
    private readonly CloseDisplay? _close;
    private IntPtr _display;

    private DisplayProbe(IntPtr library, CloseDisplay? close, IntPtr display)
    {
        _library = library;
        _close = close;
        _display = display;
    }

    /// <summary>
    /// Null when a window can be tried, with <paramref name="hold"/> to dispose once the window is
    /// open (or has failed); otherwise why not.
    /// </summary>
    public static string? Check(out DisplayProbe? hold)
    {
        hold = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "No display to open a window on: DISPLAY is not set. Start an X server (for example Xvfb :99) and set DISPLAY, or run with --headless."
                : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var handle = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
        if (handle == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return $"The X display '{display}' does not answer. Start the X server (for example Xvfb {display}) or run with --headless.";
        }
        hold = new DisplayProbe(x11, Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close), handle);
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _close!(_display);
        _display = IntPtr.Zero;
        NativeLibrary.Free(_library);
    }
}
