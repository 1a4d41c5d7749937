using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>
/// The kernel's machine-wide UDP counters (Linux, /proc/net/snmp): datagrams dropped for a full receive
/// buffer, refused for a full send buffer, or failed otherwise. Machine-wide, so other work on the machine
/// shows too; a run whose loss these do not cover lost it elsewhere.
/// </summary>
internal static class UdpCounters
{
    public static Dictionary<string, long> Read()
    {
        var result = new Dictionary<string, long>();
        const string Table = "/proc/net/snmp";
        if (!File.Exists(Table))
        {
            return result;
        }

        string[] lines = File.ReadAllLines(Table);
        for (int i = 0; i + 1 < lines.Length; i++)
        {
            if (!lines[i].StartsWith("Udp:", StringComparison.Ordinal) || !lines[i + 1].StartsWith("Udp:", StringComparison.Ordinal))
            {
                continue;
            }

            string[] names = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string[] values = lines[i + 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int k = 1; k < Math.Min(names.Length, values.Length); k++)
            {
                if (long.TryParse(values[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                {
                    result[names[k]] = v;
                }
            }

            break;
        }

        return result;
    }

    /// <summary>The counters that mean a datagram was lost, as "name delta" pairs, between two reads.</summary>
    public static string Losses(Dictionary<string, long> before, Dictionary<string, long> after)
        => string.Join(", ", new[] { "RcvbufErrors", "SndbufErrors", "InErrors", "MemErrors", "NoPorts" }
            .Select(n => $"{n} {after.GetValueOrDefault(n) - before.GetValueOrDefault(n)}"));
}
