using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Manor.Desktop;

/// <summary>
/// Whether a window can be opened at all. Without a display the windowing library crashes the process
/// (a segmentation fault, nothing printed), so the host asks first and says what to do instead.
/// <para>
/// The probe's connection must stay open until the window has its own: an X server with no client left
/// resets itself (a virtual screen such as Xvfb does so by default), and a connection tried during the
/// reset is refused; the window library then fails to open the display and, past that, crashes. Holding
/// the probe's connection keeps the server from resetting between the probe and the window.
/// </para>
/// <para>
/// The window library crashes the same way on a display without OpenGL (GLX) and on a machine without
/// the OpenGL library, so those are asked for too.
/// </para>
/// </summary>
public static class DisplayProbe
{
    /// <summary>How long a refused display is asked again: a reset after another client left passes in well under this.</summary>
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(50);

    /// <summary>Null when a display is there (or cannot be checked here); otherwise why not, for the player.</summary>
    public static string? Problem(Func<string, string?>? environment = null, Func<string, bool>? canOpenX = null, TimeSpan? patience = null)
    {
        string? problem = Problem(out var connection, environment,
            canOpenX is null ? null : name => canOpenX(name) ? new Unchecked() : null, patience);
        connection?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem(Func{string, string?}?, Func{string, bool}?, TimeSpan?)"/>, but when the display opens its
    /// connection is handed back in <paramref name="connection"/>, to be disposed once the window is open.
    /// <paramref name="openX"/> returns an open connection, or null when the display refused it;
    /// <paramref name="lacksOpenGl"/> says what an opened display lacks for OpenGL (null: nothing).
    /// </summary>
    public static string? Problem(out IDisposable? connection, Func<string, string?>? environment = null, Func<string, IDisposable?>? openX = null,
        TimeSpan? patience = null, Func<string, IDisposable, string?>? lacksOpenGl = null)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        string? x = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
            return "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        if (string.IsNullOrWhiteSpace(x)) return null;
        openX ??= OpenX;
        lacksOpenGl ??= LacksOpenGl;
        // A refusal may be a reset in progress, left by the last client of a moment ago: ask again for a while.
        var clock = Stopwatch.StartNew();
        var limit = patience ?? DefaultPatience;
        while (true)
        {
            connection = openX(x);
            if (connection is not null) break;
            if (clock.Elapsed >= limit) return $"the display \"{x}\" cannot be opened";
            Thread.Sleep(RetryPause);
        }
        if (lacksOpenGl(x, connection) is not { } lack) return null;
        connection.Dispose();
        connection = null;
        return lack;
    }

    /// <summary>The OpenGL library the window library loads, by the names it tries.</summary>
    public static readonly string[] OpenGlLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    private static string? LacksOpenGl(string display, IDisposable connection)
    {
        if (connection is not XConnection x) return null;
        if (!x.HasExtension("GLX")) return $"the display \"{display}\" has no OpenGL (its X server lacks the GLX extension)";
        // Left loaded: the window library loads it next anyway, and it is not made to be unloaded.
        foreach (var name in OpenGlLibraries)
            if (NativeLibrary.TryLoad(name, out _)) return null;
        return "OpenGL is not installed (neither libGLX.so.0 nor libGL.so.1 was found; on Debian or Ubuntu: apt install libgl1 libgl1-mesa-dri)";
    }

    /// <summary>The line printed before exiting: what is wrong and the way out.</summary>
    public static string Message(string problem)
        => $"Manor: {problem}. Run with --headless to play without a window, or start the game in a desktop session (or under xvfb-run).";

    // Asks libX11 itself; where it cannot be loaded the window library is left to try.
    private static IDisposable? OpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return new Unchecked();
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return new Unchecked();
        }
        var handle = OpenDisplay(open, display);
        if (handle != IntPtr.Zero) return new XConnection(lib, close, NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query) ? query : IntPtr.Zero, handle);
        NativeLibrary.Free(lib);
        return null;
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn, string name)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, IntPtr>)fn)(p);
    }

    private static unsafe void CloseDisplay(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);

    /// <summary>An open display of the probe's; closing it and the library is idempotent.</summary>
    private sealed class XConnection(IntPtr library, IntPtr close, IntPtr query, IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        /// <summary>Whether the X server has the extension; true when that cannot be asked.</summary>
        public unsafe bool HasExtension(string name)
        {
            if (query == IntPtr.Zero || _display == IntPtr.Zero) return true;
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            int opcode, firstEvent, firstError;
            fixed (byte* p = bytes)
                return ((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(_display, p, &opcode, &firstEvent, &firstError) != 0;
        }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            CloseDisplay(close, _display);
            _display = IntPtr.Zero;
            NativeLibrary.Free(library);
        }
    }

    /// <summary>Nothing to hold: the display could not be checked, or the caller's check said yes.</summary>
    private sealed class Unchecked : IDisposable
    {
        public void Dispose() { }
    }
}
