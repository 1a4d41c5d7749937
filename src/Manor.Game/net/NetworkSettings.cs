using System.Globalization;
using Manor.Engine;

namespace Manor.Game.Net;

/// <summary>
/// Server address, port and connection key of the client. Each is resolved, first match wins, from the
/// command line (<see cref="ApplyOverrides"/>), the stored settings, then the authored value of
/// <see cref="NetworkManager"/> (whose defaults are the constants here).
/// The defaults must equal the game server's own defaults (Manor.Server's ServerDefaults: port 7777 and
/// the same key); the client cannot reference the server assembly, so the pair is kept in step by hand
/// and checked by a test that sees both.
/// </summary>
public static class NetworkSettings
{
    public const string AddressKey = "ServerAddress";
    public const string PortKey = "ServerPort";
    public const string ConnectionKeyKey = "ConnectionKey";

    public const string DefaultAddress = "localhost";
    public const ushort DefaultPort = 7777;
    public const string DefaultConnectionKey = "ManorKey";

    private static string? s_host;
    private static int? s_port;
    private static string? s_key;

    /// <summary>
    /// Values from the command line (<c>--server HOST:PORT</c>, <c>--key KEY</c>); null leaves a value to the
    /// stored settings. Call before the first connection. Throws on a port outside 1-65535 or an empty host.
    /// </summary>
    public static void ApplyOverrides(string? host, int? port, string? key)
    {
        if (host is not null && string.IsNullOrWhiteSpace(host)) throw new ArgumentException("The server address is empty.", nameof(host));
        if (port is not null && !IsValidPort(port.Value)) throw new ArgumentOutOfRangeException(nameof(port), port, "The server port must be 1-65535.");
        s_host = host?.Trim();
        s_port = port;
        s_key = key;
    }

    public static void ClearOverrides()
    {
        s_host = null;
        s_port = null;
        s_key = null;
    }

    /// <summary>
    /// Parses "HOST:PORT", "HOST" (port left to the settings) or "[IPv6]:PORT" as given to <c>--server</c>.
    /// </summary>
    public static bool TryParseServer(string? text, out string host, out int? port)
    {
        host = string.Empty;
        port = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        string portText;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 2) return false;
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length == 0) return true;
            if (rest[0] != ':') return false;
            portText = rest[1..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // A bare IPv6 address has several colons and no port.
            if (colon < 0 || text.IndexOf(':') != colon)
            {
                host = text;
                return true;
            }
            host = text[..colon];
            portText = text[(colon + 1)..];
        }
        if (host.Length == 0) return false;
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || !IsValidPort(p)) return false;
        port = p;
        return true;
    }

    /// <summary>The endpoint to connect to, from the overrides, the stored settings and the authored values in that order.</summary>
    public static ServerEndpoint Resolve(string authoredAddress, int authoredPort, string authoredKey)
    {
        var settings = Runtime.Current.Settings;
        string host = s_host ?? NonEmpty(settings.GetString(AddressKey, string.Empty)) ?? authoredAddress;
        int port = s_port ?? StoredPort(settings) ?? authoredPort;
        string key = s_key ?? (settings.HasKey(ConnectionKeyKey) ? settings.GetString(ConnectionKeyKey) : authoredKey);
        return new ServerEndpoint(host, port, key);
    }

    private static int? StoredPort(SettingsStore settings)
    {
        if (!settings.HasKey(PortKey)) return null;
        int port = settings.GetInt(PortKey);
        if (IsValidPort(port)) return port;
        Runtime.Current.Log.Warning($"Stored {PortKey} {port} is not a port; using the default.");
        return null;
    }

    private static string? NonEmpty(string value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static bool IsValidPort(int port) => port is >= 1 and <= 65535;
}
