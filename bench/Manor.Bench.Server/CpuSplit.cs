using System.Diagnostics;
using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>
/// Keeps the relay and the bots off each other's CPUs: the relay child is started under taskset on the
/// given list, and this process (the bots) is held to every other CPU.
/// </summary>
internal static class CpuSplit
{
    /// <summary>Holds this process to the CPUs not in <paramref name="relayCpus"/>; returns the split as text.</summary>
    public static string Apply(string relayCpus)
    {
        if (relayCpus.Length == 0)
        {
            return "relay and bots share every CPU";
        }

        int count = Environment.ProcessorCount;
        SortedSet<int> relay = Parse(relayCpus);
        if (relay.Count == 0 || relay.Max >= count || relay.Count >= count)
        {
            throw new ArgumentException($"--relay-cpus must name some, not all, of CPUs 0-{count - 1}");
        }

        int[] bots = Enumerable.Range(0, count).Where(c => !relay.Contains(c)).ToArray();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            long mask = bots.Aggregate(0L, (m, c) => m | (1L << c));
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        }

        return $"relay on CPUs {relayCpus}, bots on CPUs {Compact(bots)}";
    }

    /// <summary>A taskset-style list ("0-3,8,10-11") as CPU numbers.</summary>
    internal static SortedSet<int> Parse(string list)
    {
        var cpus = new SortedSet<int>();
        foreach (string part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] ends = part.Split('-');
            int from = int.Parse(ends[0], CultureInfo.InvariantCulture);
            int to = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : from;
            if (ends.Length > 2 || from < 0 || to < from)
            {
                throw new ArgumentException($"Bad CPU range \"{part}\" in --relay-cpus");
            }

            for (int c = from; c <= to; c++)
            {
                cpus.Add(c);
            }
        }

        return cpus;
    }

    private static string Compact(int[] cpus)
    {
        var parts = new List<string>();
        for (int i = 0; i < cpus.Length;)
        {
            int j = i;
            while (j + 1 < cpus.Length && cpus[j + 1] == cpus[j] + 1)
            {
                j++;
            }

            parts.Add(i == j ? cpus[i].ToString(CultureInfo.InvariantCulture) : $"{cpus[i]}-{cpus[j]}");
            i = j + 1;
        }

        return string.Join(',', parts);
    }
}
