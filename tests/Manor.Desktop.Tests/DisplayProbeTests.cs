/*
 * Checks that DisplayProbe can tell, before a window is opened, whether the display is usable, and
 * that it names the problem if not. Most tests pass in a fake environment and a fake way of
 * opening the display, so they need no screen; the others ask the installed libX11, two of them
 * against an Xvfb process started here. The probe picks the display from the environment, opens a
 * connection, asking again while it is refused, and then looks for OpenGL. A good connection goes
 * to the caller, who holds it until the window has connected and then disposes it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Manor.Desktop.Tests;

/// <summary>Without a display the window library would crash the process; the host asks first.</summary>
public sealed class DisplayProbeTests
{
    /// <summary>
    /// Blank counts as unset, so an empty DISPLAY with a WAYLAND_DISPLAY of two spaces is no
    /// display at all. In the last row a Wayland name alone is enough to go ahead, although opening
    /// an X display would fail.
    /// </summary>
    public static TheoryData<string?, string?, bool, string?> Cases => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, can the X display be opened, the problem named (null: go ahead)
        { null, null, false, "no display was found" },
        { "", "  ", false, "no display was found" },
        { ":0", null, true, null },
        { ":7", null, false, "the display \":7\" cannot be opened" },
        { null, "wayland-0", false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_missing_or_unreachable_display_is_named(string? x, string? wayland, bool opens, string? problem)
    {
        // Returning early counts as a pass, so on other systems this test checks nothing.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland };
        string? found = DisplayProbe.Problem(name => env.GetValueOrDefault(name), _ => opens);
        // Only the start is compared, which leaves the rest of the message free to change.
        if (problem is null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
    }

    [Fact]
    public void The_message_points_to_headless()
        => Assert.Contains("--headless", DisplayProbe.Message("no display was found"));

    [Fact]
    public void The_real_X_library_refuses_a_display_that_does_not_exist()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The dictionary replaces the real environment, so a Wayland session on the machine
        // running the test cannot change the result. The test does need display 987 to be unused.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987" };
        // Where libX11 is installed it is asked for real; without it the probe lets the window library try.
        bool hasX = System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib);
        // Loading only answers whether the library is there; the handle is given back at once.
        if (hasX) System.Runtime.InteropServices.NativeLibrary.Free(lib);
        string? found = DisplayProbe.Problem(name => env.GetValueOrDefault(name));
        if (hasX) Assert.Equal("the display \":987\" cannot be opened", found);
        else Assert.Null(found);
    }

    /// <summary>
    /// Counts the calls where a flag would do less: a connection closed twice shows as 2, and one
    /// closed too early shows as 1 where 0 is expected.
    /// </summary>
    private sealed class FakeConnection : IDisposable
    {
        public int Disposed { get; private set; }

        public void Dispose() => Disposed++;
    }

    [Fact]
    public void The_connection_that_answered_is_handed_back_still_open()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":0" };
        var made = new FakeConnection();
        // The out parameter passes ownership to the caller. Had the probe closed the connection,
        // the display could reset before the window gets to it.
        string? found = DisplayProbe.Problem(out var connection, name => env.GetValueOrDefault(name), _ => made);
        Assert.Null(found);
        Assert.Same(made, connection);
        Assert.Equal(0, made.Disposed);
    }

    [Fact]
    public void A_refused_display_is_asked_again_until_it_answers()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":0" };
        int asked = 0;
        var made = new FakeConnection();
        // The fake refuses calls 1 and 2 and answers call 3, so the count must be exactly 3: a
        // null leads to another try, and the first answer ends the tries. The thirty seconds are a
        // limit, not a wait.
        string? found = DisplayProbe.Problem(out var connection, name => env.GetValueOrDefault(name), _ => ++asked < 3 ? null : made, TimeSpan.FromSeconds(30));
        Assert.Null(found);
        Assert.Equal(3, asked);
        Assert.Same(made, connection);
    }

    [Fact]
    public void A_display_that_keeps_refusing_is_named_once_the_patience_is_spent()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":5" };
        int asked = 0;
        // The pause between two tries has to stay well below these 300 ms, or only one try would
        // fit. The exact count depends on timing and is left open.
        string? found = DisplayProbe.Problem(out var connection, name => env.GetValueOrDefault(name), _ => { asked++; return null; }, TimeSpan.FromMilliseconds(300));
        Assert.Equal("the display \":5\" cannot be opened", found);
        Assert.Null(connection);
        Assert.True(asked > 1, $"asked {asked} time(s)");
    }

    [Fact]
    public void A_display_without_OpenGL_is_named_and_its_connection_closed_without_asking_again()
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":0" };
        int asked = 0;
        var made = new FakeConnection();
        // The last argument inspects an open connection and returns a problem or null. Waiting
        // does not bring OpenGL, so the patience must go unused: one try, one Dispose and no
        // connection handed out.
        string? found = DisplayProbe.Problem(out var connection, name => env.GetValueOrDefault(name), _ => { asked++; return made; },
            TimeSpan.FromSeconds(30), (display, c) => c == made ? $"the display \"{display}\" has no OpenGL" : null);
        Assert.Equal("the display \":0\" has no OpenGL", found);
        Assert.Null(connection);
        Assert.Equal(1, made.Disposed);
        Assert.Equal(1, asked);
    }

    /// <summary>
    /// Called directly to play the window that connects after the probe. A zero pointer means the
    /// display refused.
    /// </summary>
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>
    /// A virtual screen resets when its last client leaves and refuses connections meanwhile. The window
    /// connects right after the probe; with the probe's connection held, it is never the one refused.
    /// The virtual screen is started here as CI starts it (no -noreset), where Xvfb is installed.
    /// </summary>
    /// <summary>Xvfb where it and libX11 are installed, else null (the test then has nothing to try).</summary>
    private static Process? StartVirtualScreen(params string[] extra)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        NativeLibrary.Free(lib);
        // Takes the first PATH directory that holds Xvfb. An unset PATH gives null through the
        // whole chain, and so no server.
        string? xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) return null;
        var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 Xvfb picks a free display number itself and writes it to its standard
        // output, where DisplayOf reads it. Runs side by side therefore do not fight over a
        // number.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "1280x720x24" }.Concat(extra)) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        // Keeps standard error drained, because a full pipe would block the server. The text
        // itself is not used.
        _ = server.StandardError.ReadToEndAsync();
        return server;
    }

    // Xvfb names the display it took once it accepts connections.
    private static async Task<string> DisplayOf(Process server)
    {
        // A silent server ends in a timeout and does not hang the run. A null line means the
        // output was closed, as when Xvfb exits early. The line is a bare number: 99 becomes
        // ":99".
        string? taken = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(string.IsNullOrWhiteSpace(taken), "Xvfb did not say which display it took");
        return ":" + taken.Trim();
    }

    private static void Stop(Process server)
    {
        server.Kill();
        // Kill does not wait for the end; this does, so the process is gone before its handle is
        // released.
        server.WaitForExit();
        server.Dispose();
    }

    [Fact]
    public async Task On_a_virtual_screen_the_window_gets_in_right_after_the_probe()
    {
        if (StartVirtualScreen() is not { } server) return;
        try
        {
            string display = await DisplayOf(server);
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display };

            // A refusal would depend on timing, so a single round proves little; many rounds give
            // it many chances to show.
            for (int round = 0; round < 150; round++)
            {
                // Each round ends with no client left, so the next probe meets the reset that follows.
                Assert.Null(DisplayProbe.Problem(out var probe, name => env.GetValueOrDefault(name)));
                Assert.NotNull(probe);
                // The order matters: the window connects while the probe's connection is still
                // open, so the screen has a client throughout. With the Dispose first, the screen
                // could reset in between and return a zero pointer.
                IntPtr window = XOpenDisplay(display);
                probe!.Dispose();
                Assert.True(window != IntPtr.Zero, $"round {round}: the display refused the connection right after the probe");
                XCloseDisplay(window);
            }
        }
        finally
        {
            Stop(server);
        }
    }

    [Fact]
    public async Task A_virtual_screen_without_GLX_is_named_instead_of_crashing_the_window()
    {
        // Switches GLX off and leaves the rest working, so the connection opens as usual and the
        // probe gets as far as its OpenGL check.
        if (StartVirtualScreen("-extension", "GLX") is not { } server) return;
        try
        {
            string display = await DisplayOf(server);
            var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
            string? found = DisplayProbe.Problem(out var probe, name => env.GetValueOrDefault(name));
            Assert.Equal($"the display \"{display}\" has no OpenGL (its X server lacks the GLX extension)", found);
            Assert.Null(probe);
        }
        finally
        {
            Stop(server);
        }
    }
}
