using System.Runtime.InteropServices;

namespace Manor.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the windowing library crashes the process
/// (a segmentation fault, nothing printed), so the host asks first and says what to do instead.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display is there (or cannot be checked here); otherwise why not, for the player.</summary>
    public static string? Problem(Func<string, string?>? environment = null, Func<string, bool>? canOpenX = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        string? x = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
            return "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        if (string.IsNullOrWhiteSpace(x)) return null;
        canOpenX ??= TryOpenX;
        return canOpenX(x) ? null : $"the display \"{x}\" cannot be opened";
    }

    /// <summary>The line printed before exiting: what is wrong and the way out.</summary>
    public static string Message(string problem)
        => $"Manor: {problem}. Run with --headless to play without a window, or start the game in a desktop session (or under xvfb-run).";

    // Asks libX11 itself; where it cannot be loaded the window library is left to try.
    private static bool TryOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
            var handle = OpenDisplay(open, display);
            if (handle == IntPtr.Zero) return false;
            CloseDisplay(close, handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, IntPtr>)fn)(p);
    }

    private static unsafe void CloseDisplay(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
