namespace Manor.Desktop.Tests;

/// <summary>Without a display the window library would crash the process; the host asks first.</summary>
public sealed class DisplayProbeTests
{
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
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland };
        string? found = DisplayProbe.Problem(name => env.GetValueOrDefault(name), _ => opens);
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
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":987" };
        // Where libX11 is installed it is asked for real; without it the probe lets the window library try.
        bool hasX = System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib);
        if (hasX) System.Runtime.InteropServices.NativeLibrary.Free(lib);
        string? found = DisplayProbe.Problem(name => env.GetValueOrDefault(name));
        if (hasX) Assert.Equal("the display \":987\" cannot be opened", found);
        else Assert.Null(found);
    }
}
