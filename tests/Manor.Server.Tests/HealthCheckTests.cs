/*
 * Covers the health check at three levels: reading the command line, running a check against a
 * live server, and turning the outcome into an exit code. The parsing tests need no network. The
 * others start a background server on port 0, so the system picks a free port, which is then read
 * back from the handle.
 */
namespace Manor.Server.Tests;

/// <summary>The server's --check mode: its command line, and a check against a real server and against none.</summary>
public sealed class HealthCheckTests
{
    /// <summary>
    /// A key on the line wins over the environment's, which is used only when the line has none.
    /// Brackets around an IPv6 host are removed.
    /// </summary>
    public static TheoryData<string[], string?, string, int, string> GoodArgs => new()
    {
        { ["--check", "example.org:7777", "K"], null, "example.org", 7777, "K" },
        { ["--check", "127.0.0.1:40123"], "FromEnv", "127.0.0.1", 40123, "FromEnv" },
        { ["--check", "[::1]:7777", "K"], "FromEnv", "::1", 7777, "K" },
    };

    [Theory]
    [MemberData(nameof(GoodArgs))]
    public void Reads_host_port_and_the_key_from_the_line_or_the_environment(string[] args, string? envKey, string host, int port, string key)
    {
        Assert.True(HealthCheck.TryParse(args, envKey, out var h, out int p, out var k, out var problem), problem);
        Assert.Equal((host, port, key), (h, p, k));
    }

    /// <summary>
    /// The port must be present and lie within 1 to 65535, the host must not be empty, and a key
    /// must come from somewhere: the null row has none in either place.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--check" }, "K")]
    [InlineData(new[] { "--check", "localhost" }, "K")]
    [InlineData(new[] { "--check", "localhost:" }, "K")]
    [InlineData(new[] { "--check", ":7777" }, "K")]
    [InlineData(new[] { "--check", "localhost:0" }, "K")]
    [InlineData(new[] { "--check", "localhost:70000" }, "K")]
    [InlineData(new[] { "--check", "localhost:-5" }, "K")]
    [InlineData(new[] { "--check", "localhost:7777" }, null)]
    [InlineData(new[] { "--check", "localhost:7777", "K", "extra" }, "K")]
    public void Refuses_a_bad_command_line(string[] args, string? envKey)
    {
        Assert.False(HealthCheck.TryParse(args, envKey, out _, out _, out _, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public async Task A_running_server_answers_and_a_wrong_key_or_no_server_fails()
    {
        using var handle = GameServer.StartBackground(new GameServerOptions { Port = 0, ConnectionKey = "CheckKey" });
        int port = handle.Server.Port;

        var ok = await HealthCheck.RunAsync("127.0.0.1", port, "CheckKey", TimeSpan.FromSeconds(5), CancellationToken.None);
        Assert.True(ok.Ok, ok.Message);
        Assert.Contains("0 room(s)", ok.Message);

        var wrong = await HealthCheck.RunAsync("127.0.0.1", port, "NotTheKey", TimeSpan.FromSeconds(5), CancellationToken.None);
        Assert.False(wrong.Ok);
        Assert.Contains("refused", wrong.Message);
        // The message may end up in logs, so it must not repeat the key that was tried.
        Assert.DoesNotContain("NotTheKey", wrong.Message);

        // Stops the server early so that the same port no longer answers. The using disposes the
        // handle again at the end, so a second Dispose must be harmless.
        handle.Dispose();
        var none = await HealthCheck.RunAsync("127.0.0.1", port, "CheckKey", TimeSpan.FromSeconds(1), CancellationToken.None);
        Assert.False(none.Ok);
    }

    [Fact]
    public async Task The_program_exits_0_1_and_2()
    {
        using var handle = GameServer.StartBackground(new GameServerOptions { Port = 0, ConnectionKey = "CheckKey" });
        var output = new StringWriter();
        var error = new StringWriter();
        // Exit code 0 means the check passed, 1 that the server could not be checked successfully,
        // and 2 that the command line was unusable, in which case the usage text goes to the error
        // writer.
        Assert.Equal(0, await HealthCheck.RunFromArgs(["--check", $"127.0.0.1:{handle.Server.Port}", "CheckKey"], output, error));
        Assert.StartsWith("ok:", output.ToString());
        Assert.Equal(1, await HealthCheck.RunFromArgs(["--check", $"127.0.0.1:{handle.Server.Port}", "Wrong"], output, error));
        Assert.Equal(2, await HealthCheck.RunFromArgs(["--check", "nowhere"], output, error));
        Assert.Contains("Usage", error.ToString());
    }
}
