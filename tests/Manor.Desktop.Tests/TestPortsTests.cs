using System.Net;
using System.Net.Sockets;
using Manor.Desktop.Tests.Support;

namespace Manor.Desktop.Tests;

/// <summary>The ports the server tests name are free, never handed out twice, and kept from other test processes.</summary>
public sealed class TestPortsTests
{
    [Fact]
    public void Ports_are_free_outside_the_systems_own_range_and_never_given_twice()
    {
        var given = Enumerable.Range(0, 20).Select(_ => TestPorts.FreeUdp()).ToList();
        Assert.Equal(given.Count, given.Distinct().Count());
        Assert.All(given, p => Assert.InRange(p, TestPorts.First, TestPorts.First + TestPorts.Count - 1));
        Assert.All(given, p => Assert.True(TestPorts.IsFree(p), $"port {p} is taken"));
    }

    [Fact]
    public void A_leased_port_is_locked_against_every_other_opener()
    {
        int port = TestPorts.FreeUdp();
        // What another test process would try; the lock is the same whether the opener is here or there.
        var file = Path.Combine(Path.GetTempPath(), "manor-test-ports", $"udp-{port}.lock");
        Assert.Throws<IOException>(() => new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None).Dispose());
    }

    [Fact]
    public void A_port_bound_by_someone_else_is_not_free()
    {
        using var other = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        int taken = ((IPEndPoint)other.Client.LocalEndPoint!).Port;
        Assert.False(TestPorts.IsFree(taken));
    }
}
