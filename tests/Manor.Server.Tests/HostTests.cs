/*
 * Builds the program's host from command lines and environment variables and checks the options
 * that come out, then runs one host for real. The settings tests go through OptionsFrom, which
 * builds a host without starting it. The last test starts the host, talks to it with a client that
 * Poll keeps turning, and stops it again.
 */
using Manor.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

public sealed class HostTests
{
    [Fact]
    public void Without_settings_the_defaults_apply()
    {
        GameServerOptions options = OptionsFrom([]);

        Assert.Equal(7777, options.Port);
        Assert.Equal("ManorKey", options.ConnectionKey);
        Assert.Equal(ServerDefaults.MaxPacketBytes, options.MaxPacketBytes);
    }

    /// <summary>
    /// Short dashed names and the options' own names both work, with the value after a space or an
    /// equals sign. What a row leaves out keeps its default.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "40123", "--key", "K" }, 40123, "K", ServerDefaults.MaxPeers)]
    [InlineData(new[] { "--port=1", "--max-peers", "9" }, 1, ServerDefaults.ConnectionKey, 9)]
    [InlineData(new[] { "--Port", "2", "--ConnectionKey", "long form" }, 2, "long form", ServerDefaults.MaxPeers)]
    public void The_command_line_sets_port_key_and_limits(string[] args, int port, string key, int maxPeers)
    {
        GameServerOptions options = OptionsFrom(args);

        Assert.Equal((port, key, maxPeers), (options.Port, options.ConnectionKey, options.MaxPeers));
    }

    [Fact]
    public void Environment_variables_with_the_prefix_apply_and_the_command_line_wins_over_them()
    {
        Environment.SetEnvironmentVariable("MANOR_MAXCHATLENGTH", "77");
        Environment.SetEnvironmentVariable("MANOR_PACKETBURST", "33");
        // Environment variables belong to the whole process, so they are cleared even when an
        // assertion fails; left behind, they would change the options other tests read.
        try
        {
            GameServerOptions options = OptionsFrom(["--packet-burst", "44"]);

            Assert.Equal(77, options.MaxChatLength);
            Assert.Equal(44, options.PacketBurst);
        }
        finally
        {
            Environment.SetEnvironmentVariable("MANOR_MAXCHATLENGTH", null);
            Environment.SetEnvironmentVariable("MANOR_PACKETBURST", null);
        }
    }

    /// <summary>
    /// A number out of range parses and then fails validation with ArgumentException, while text
    /// that is no number already fails in configuration binding. Assert.Throws wants the exact
    /// type, so the two are not interchangeable.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000", typeof(ArgumentException))]
    [InlineData("--port", "seven", typeof(InvalidOperationException))]
    [InlineData("--max-packet-bytes", "0", typeof(ArgumentException))]
    public void Bad_settings_stop_the_host_from_being_built(string name, string value, Type error)
        => Assert.Throws(error, () => Program.CreateHost([name, value]).Dispose());

    [Fact]
    public async Task The_host_serves_on_the_given_port_and_key_and_stops_cleanly()
    {
        using IHost host = Program.CreateHost(["--port", "0", "--key", "HostKey"]);
        await host.StartAsync();
        // The server is read only after the start, and its own Port is used because the host was
        // given port 0.
        GameServer server = host.Services.GetRequiredService<ServerHostedService>().Server!;
        using var client = new RawClient("host-client");

        client.Connect(server.Port, "HostKey");
        Poll(client, () => client.IsConnected);
        client.SendInfo(Code.CMD_RequestLobbyList);
        Poll(client, () => client.Count(PT.RPC_LobiList) == 1);
        await host.StopAsync();

        Assert.False(server.IsRunning);
        // The client learns of the stop only by polling, so its state is awaited and not read at
        // once.
        Poll(client, () => !client.IsConnected);
    }

    private static GameServerOptions OptionsFrom(string[] args)
    {
        using IHost host = Program.CreateHost(args);
        return host.Services.GetRequiredService<GameServerOptions>();
    }

    /// <summary>
    /// The client handles network events only inside its Poll call, so waiting without polling
    /// would never see the condition change. After five seconds the assertion ends the loop.
    /// </summary>
    private static void Poll(RawClient client, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "timed out");
            client.Poll();
            Thread.Sleep(1);
        }
    }
}
