using Manor.Game.Frontend;
using Manor.Game.Net;
using Manor.Game.Scenes;

namespace Manor.Desktop.Tests;

/// <summary>
/// The autopilot plays a whole single-player match in this process through <see cref="DesktopApp.Run"/>,
/// headless with frames back to back on the fixed frame clock, from the menu to the result.
/// </summary>
public sealed class BotRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"manor-bot-{Guid.NewGuid():N}");

    public BotRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        NetworkSettings.ClearOverrides();
        GameApplication.ResetQuit();
        DesktopOptions.Current = new DesktopOptions();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Frames back to back only where no server shares the clock: an online bot running at many times real time was cut off for flooding.</summary>
    [Theory]
    [InlineData(null, false, null, true)]
    [InlineData(0, false, null, false)]
    [InlineData(0, true, null, false)]
    [InlineData(0, true, 4, true)]
    [InlineData(0, true, 1, true)]
    [InlineData(30, true, null, true)]
    public void Headless_frames_keep_real_time_unless_fps_0_without_an_online_bot(int? fps, bool bot, int? players, bool paced)
    {
        var options = new DesktopOptions { Headless = true, FrameRate = fps, Bot = bot, Players = players };
        Assert.Equal(paced, HeadlessHost.KeepsRealTime(options));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    public void On_ghost_mode_the_bot_escapes_and_the_won_window_opens(int seed)
    {
        var options = new DesktopOptions
        {
            Headless = true,
            Bot = true,
            Seed = seed,
            Difficulty = 3,
            FrameRate = 0,
            DataDirectory = Path.Combine(_dir, "data"),
            ServerHost = "127.0.0.1",
            ServerPort = HeadlessRunTests.FreeUdpPort(),
            ServerGiven = true,
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = DesktopApp.Run(options, GameBootstrap.RegisterScenes, stdout, stderr);

        var summary = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Last();
        // "won" is only ever read off the open won window.
        Assert.StartsWith("bot: won after ", summary);
        Assert.Equal(0, code);
        Assert.Contains($"seed {seed}", summary);
        var log = File.ReadAllText(Path.Combine(options.DataDirectory, "manor.log"));
        Assert.Contains("goal UseCar", log);
    }
}
