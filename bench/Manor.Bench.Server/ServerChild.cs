using System.Diagnostics;
using System.Globalization;

namespace Manor.Bench.Server;

/// <summary>The parent's handle on a relay in its own process: its port, counters, CPU time, RSS and thread times.</summary>
internal sealed class ServerChild : IDisposable
{
    private readonly Process _process;

    public ServerChild(string kind, BenchSettings settings, int sockets, bool soak)
    {
        string self = typeof(ServerChild).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        bool pinned = settings.RelayCpus.Length > 0;
        var start = new ProcessStartInfo(pinned ? "taskset" : host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (pinned)
        {
            // taskset runs the relay in its own place (same process id) on the given CPUs only.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(settings.RelayCpus);
            start.ArgumentList.Add(host);
        }

        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(self);
        }

        foreach (string a in new[] { "serve", kind, sockets.ToString(CultureInfo.InvariantCulture), settings.NativeSockets.ToString(), soak.ToString(), settings.PollIntervalMs.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        foreach ((string name, string value) in RuntimeSettings.OfDedicatedServer())
        {
            // A setting given to the bench on its own command line (an experiment) wins.
            if (Environment.GetEnvironmentVariable(name) is null)
            {
                start.Environment[name] = value;
            }
        }

        foreach ((string name, string value) in settings.RelayEnvironment)
        {
            start.Environment[name] = value;
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the relay process.");
        string? first = _process.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("PORT ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("The relay process did not report its port: " + first);
        }

        Port = int.Parse(first[5..], CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public int Pid => _process.Id;

    /// <summary>The child's counters, as name/value pairs.</summary>
    public Dictionary<string, long> Stats(bool collectFirst = false)
    {
        lock (_process)
        {
            return ReadStats(collectFirst ? "gc" : "stats");
        }
    }

    /// <summary>Sizes of the collections inside the relay (game server only), by field path.</summary>
    public Dictionary<string, long> Inspect()
    {
        lock (_process)
        {
            return ReadStats("inspect");
        }
    }

    private Dictionary<string, long> ReadStats(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        string line;
        do
        {
            line = _process.StandardOutput.ReadLine() ?? "STATS";
        }
        while (!line.StartsWith("STATS", StringComparison.Ordinal));

        string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var stats = new Dictionary<string, long>();
        for (int i = 1; i + 1 < parts.Length; i += 2)
        {
            stats[parts[i]] = long.Parse(parts[i + 1], CultureInfo.InvariantCulture);
        }

        return stats;
    }

    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>Resident set size in MB, from /proc (the working set elsewhere).</summary>
    public double RssMb()
    {
        string status = $"/proc/{Pid}/status";
        if (File.Exists(status))
        {
            foreach (string line in File.ReadLines(status))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }

        _process.Refresh();
        return _process.WorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>CPU seconds per thread name (Linux), to see which threads carry the load.</summary>
    public Dictionary<string, double> ThreadCpu() => ThreadCpu(Pid);

    /// <summary>CPU seconds per thread name of any process (Linux), numbered threads summed under one name.</summary>
    public static Dictionary<string, double> ThreadCpu(int pid)
    {
        var result = new Dictionary<string, double>();
        string tasks = $"/proc/{pid}/task";
        if (!Directory.Exists(tasks))
        {
            return result;
        }

        foreach (string dir in Directory.GetDirectories(tasks))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Fields 14 and 15 of stat (utime, stime), counted after the name.
                double ticks = double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture);
                string group = char.IsDigit(name[^1]) ? name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9') : name;
                result[group] = result.GetValueOrDefault(group) + (ticks / 100.0);
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }

        return result;
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
