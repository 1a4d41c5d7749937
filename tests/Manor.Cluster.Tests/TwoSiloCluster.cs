using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.TestingHost;

namespace Manor.Cluster.Tests;

/// <summary>
/// Two silos in one process, each also a gateway, and one cluster client bound to each silo's gateway
/// only: the two front nodes of the plan, sharing nothing but the cluster.
/// </summary>
public sealed class TwoSiloCluster : IAsyncLifetime
{
    private readonly List<IHost> _clients = [];

    public TestCluster Cluster { get; private set; } = null!;

    public RoomGateway First { get; private set; } = null!;

    public RoomGateway Second { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(2);
        // Real sockets, so that each front node can be reached at its own silo's gateway address.
        builder.Options.ConnectionTransport = ConnectionTransportType.TcpSocket;
        Cluster = builder.Build();
        await Cluster.DeployAsync();
        First = await GatewayOn(Cluster.Silos[0], "first");
        Second = await GatewayOn(Cluster.Silos[1], "second");
    }

    public async Task DisposeAsync()
    {
        foreach (IHost client in _clients)
        {
            await client.StopAsync();
            client.Dispose();
        }

        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }

    private async Task<RoomGateway> GatewayOn(SiloHandle silo, string name)
    {
        IHost host = new HostBuilder()
            .UseOrleansClient(client =>
            {
                client.UseStaticClustering(silo.GatewayAddress.Endpoint);
                client.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = Cluster.Options.ClusterId;
                    o.ServiceId = Cluster.Options.ServiceId;
                });
            })
            .Build();
        await host.StartAsync();
        _clients.Add(host);
        return new RoomGateway(host.Services.GetRequiredService<IClusterClient>(), name);
    }
}
