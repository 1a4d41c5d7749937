using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Manor.Server.Tests;

/// <summary>
/// Which threads run the rules: an embedded server keeps them inside its caller's poll, the dedicated host
/// hands them to the transport's threads unless its settings say otherwise.
/// </summary>
public sealed class ThreadingModeTests
{
    [Theory]
    [InlineData(new string[0], true, ServerDefaults.DedicatedTransportSockets)]
    [InlineData(new[] { "--direct-events", "false" }, false, ServerDefaults.DedicatedTransportSockets)]
    [InlineData(new[] { "--transport-sockets", "2" }, true, 2)]
    [InlineData(new[] { "--DirectEvents", "false", "--TransportSockets", "1" }, false, 1)]
    public void The_dedicated_host_takes_direct_events_and_automatic_sockets_unless_told_otherwise(string[] args, bool direct, int sockets)
    {
        using IHost host = Program.CreateHost(args);
        GameServerOptions options = host.Services.GetRequiredService<GameServerOptions>();

        Assert.Equal((direct, sockets), (options.DirectEvents, options.TransportSockets));
    }

    [Fact]
    public void An_embedded_server_handles_packets_inside_its_callers_poll()
    {
        var options = new GameServerOptions { Port = 0 };
        using var server = new GameServer(options);

        Assert.False(options.DirectEvents);
        Assert.False(server.DirectEvents);
        Assert.Equal(1, server.TransportSockets);
    }
}
