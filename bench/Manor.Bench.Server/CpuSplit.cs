using System.Diagnostics;
using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>
/// Keeps the relay and the bots off each other's CPUs: the relay child is started under taskset on the
/// given list, and this process (the bots) is held to every other CPU.
/// </summary>
internal static class CpuSplit
{
    /// <summary>
    /// Holds this process to the CPUs it may use that are not in <paramref name="relayCpus"/>; returns the
    /// split as text. The CPUs it may use are those it was started with (taskset), not the whole machine, so
    /// a run confined to part of a shared machine stays there.
    /// </summary>
    public static string Apply(string relayCpus)
    {
        if (relayCpus.Length == 0)
        {
            return "relay and bots share every CPU";
        }

        SortedSet<int> allowed = Allowed();
        SortedSet<int> relay = Parse(relayCpus);
        int[] bots = Split(allowed, relay);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            long mask = bots.Aggregate(0L, (m, c) => m | (1L << c));
            Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
        }

        return $"relay on CPUs {relayCpus}, bots on CPUs {Compact(bots)}";
    }

    /// <summary>The bots' CPUs: those allowed that the relay does not get. The relay must get some, not all, of the allowed ones.</summary>
    internal static int[] Split(SortedSet<int> allowed, SortedSet<int> relay)
    {
        if (relay.Count == 0 || !relay.IsSubsetOf(allowed) || relay.Count >= allowed.Count)
        {
            throw new ArgumentException($"--relay-cpus must name some, not all, of the CPUs this process may use ({Compact([.. allowed])})");
        }

        return allowed.Where(c => !relay.Contains(c)).ToArray();
    }

    /// <summary>The CPUs this process may run on: its affinity mask where the system gives one, else 0 to the processor count.</summary>
    private static SortedSet<int> Allowed()
    {
        var cpus = new SortedSet<int>();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            long mask = Process.GetCurrentProcess().ProcessorAffinity;
            for (int c = 0; c < 64; c++)
            {
                if ((mask & (1L << c)) != 0)
                {
                    cpus.Add(c);
                }
            }
        }

        if (cpus.Count == 0)
        {
            for (int c = 0; c < Environment.ProcessorCount; c++)
            {
                cpus.Add(c);
            }
        }

        return cpus;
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
