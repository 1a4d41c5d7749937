/*
 * Checks how the client picks its server endpoint: a command-line override wins over a stored
 * setting, which wins over the value authored on the manager, decided separately for address, port
 * and key. It also covers parsing of the server argument and the printed form of an endpoint.
 * Overrides are static state, so they are cleared around each test.
 */
using Manor.Engine;
using Manor.Server;
using Manor.Testing;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed class NetworkSettingsTests : IDisposable
{
    private readonly TestHost _host = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this constructor and Dispose bracket
    /// every one and no override leaks into the next.
    /// </summary>
    public NetworkSettingsTests() => NetworkSettings.ClearOverrides();

    public void Dispose()
    {
        NetworkSettings.ClearOverrides();
        _host.Dispose();
    }

    /// <summary>
    /// The defaults are held separately by client and server, and a difference would stop an
    /// unconfigured client from connecting. The authored fields of a new NetworkManager must agree
    /// as well.
    /// </summary>
    [Fact]
    public void Client_defaults_match_the_servers()
    {
        Assert.Equal(ServerDefaults.Port, NetworkSettings.DefaultPort);
        Assert.Equal(ServerDefaults.ConnectionKey, NetworkSettings.DefaultConnectionKey);
        var authored = new NetworkManager();
        Assert.Equal(NetworkSettings.DefaultAddress, authored.serverIP);
        Assert.Equal(NetworkSettings.DefaultPort, authored.PORT);
        Assert.Equal(NetworkSettings.DefaultConnectionKey, authored.key);
    }

    public static TheoryData<string?, int?, string?, string, int, string> Layers => new()
    {
        // stored address, stored port, stored key -> expected (overrides none)
        { null, null, null, "authored.host", 1234, "authored-key" },
        { "stored.host", 4000, "stored-key", "stored.host", 4000, "stored-key" },
        { "  ", 0, "", "authored.host", 1234, "" },
        { null, 70000, null, "authored.host", 1234, "authored-key" },
    };

    /// <summary>
    /// Null means the key is not stored at all. A stored value that cannot be used also gives way
    /// to the authored one: a blank address, or a port outside 1 to 65535 such as 0 or 70000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layers))]
    public void Stored_settings_override_the_authored_values(string? address, int? port, string? key, string host, int expectedPort, string expectedKey)
    {
        if (address is not null) StoredSettings.SetString(NetworkSettings.AddressKey, address);
        if (port is not null) StoredSettings.SetInt(NetworkSettings.PortKey, port.Value);
        if (key is not null) StoredSettings.SetString(NetworkSettings.ConnectionKeyKey, key);

        var resolved = NetworkSettings.Resolve("authored.host", 1234, "authored-key");

        Assert.Equal(new ServerEndpoint(host, expectedPort, expectedKey), resolved);
    }

    [Fact]
    public void Command_line_overrides_beat_stored_settings_one_value_at_a_time()
    {
        StoredSettings.SetString(NetworkSettings.AddressKey, "stored.host");
        StoredSettings.SetInt(NetworkSettings.PortKey, 4000);
        StoredSettings.SetString(NetworkSettings.ConnectionKeyKey, "stored-key");

        NetworkSettings.ApplyOverrides(null, 5000, null);
        Assert.Equal(new ServerEndpoint("stored.host", 5000, "stored-key"), NetworkSettings.Resolve("a", 1, "k"));
        // Each call replaces the whole set of overrides and does not merge with the last one. The
        // 5000 from before is gone, so the port falls back to the stored 4000.
        NetworkSettings.ApplyOverrides("cli.host", null, "cli-key");
        Assert.Equal(new ServerEndpoint("cli.host", 4000, "cli-key"), NetworkSettings.Resolve("a", 1, "k"));
    }

    /// <summary>
    /// A port must be plain digits from 1 to 65535, so "+80" fails. An IPv6 address needs brackets
    /// to carry a port; "::1" without them is taken whole as the host, with a null port.
    /// </summary>
    [Theory]
    [InlineData("example.org:9000", true, "example.org", 9000)]
    [InlineData("10.0.0.2:1", true, "10.0.0.2", 1)]
    [InlineData("example.org", true, "example.org", null)]
    [InlineData("[::1]:7777", true, "::1", 7777)]
    [InlineData("::1", true, "::1", null)]
    [InlineData("host:0", false, "", null)]
    [InlineData("host:65536", false, "", null)]
    [InlineData("host:+80", false, "", null)]
    [InlineData(":80", false, "", null)]
    [InlineData("", false, "", null)]
    public void Server_argument_parses_host_and_optional_port(string text, bool ok, string host, int? port)
    {
        bool parsed = NetworkSettings.TryParseServer(text, out string h, out int? p);

        Assert.Equal(ok, parsed);
        // The out values are left unchecked when parsing fails, so callers should rely on the
        // result alone.
        if (!ok) return;
        Assert.Equal(host, h);
        Assert.Equal(port, p);
    }

    /// <summary>
    /// ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the exact type may
    /// differ between host and port.
    /// </summary>
    [Theory]
    [InlineData("", 80)]
    [InlineData("host", 0)]
    [InlineData("host", 65536)]
    public void Bad_overrides_are_refused(string host, int port)
        => Assert.ThrowsAny<ArgumentException>(() => NetworkSettings.ApplyOverrides(host, port, null));

    /// <summary>
    /// The key must stay out of ToString, since an endpoint's text may end up in logs or on screen.
    /// </summary>
    [Fact]
    public void The_endpoint_prints_without_its_key()
    {
        var endpoint = new ServerEndpoint("localhost", 7777, "secret-key");
        Assert.Equal("localhost:7777", endpoint.ToString());
        Assert.True(endpoint.IsLocal);
        Assert.False((endpoint with { Host = "example.org" }).IsLocal);
    }
}
