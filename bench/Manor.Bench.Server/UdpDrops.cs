using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>
/// Datagrams the kernel dropped because a socket's receive buffer was full (Linux, /proc/net/udp), split
/// into the relay's sockets (bound to its port) and the bots' (connected to it): where loss happens,
/// the relay reading too slowly or a bot.
/// </summary>
internal static class UdpDrops
{
    public static (long Relay, long Bots) Read(int relayPort)
    {
        const string Table = "/proc/net/udp";
        long relay = 0;
        long bots = 0;
        if (!File.Exists(Table))
        {
            return (0, 0);
        }

        foreach (string line in File.ReadLines(Table).Skip(1))
        {
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 13 || !long.TryParse(f[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long drops) || drops == 0)
            {
                continue;
            }

            if (Port(f[1]) == relayPort)
            {
                relay += drops;
            }
            else if (Port(f[2]) == relayPort)
            {
                bots += drops;
            }
        }

        return (relay, bots);
    }

    /// <summary>The port of an "ADDRESS:PORT" entry, both in hex.</summary>
    private static int Port(string entry)
    {
        int colon = entry.IndexOf(':', StringComparison.Ordinal);
        return colon >= 0 && int.TryParse(entry.AsSpan(colon + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int port) ? port : -1;
    }
}
