using System.Net;
using System.Net.Sockets;

namespace Manor.Desktop.Tests.Support;

/// <summary>
/// UDP ports for tests that must name a port (the embedded server binds the one it is given). A port the
/// system handed out for port 0 is free only until anything else on the machine asks for one, and other
/// test runs on this machine ask all the time; so the ports come from below the system's ephemeral range,
/// where nothing is handed out, and each is leased through a locked file that other test processes
/// respect. A lease lasts as long as this process, so no two tests of a run ever share a port either.
/// </summary>
internal static class TestPorts
{
    // Linux hands out 32768-60999 for port 0, Windows 49152 and up.
    public const int First = 20000;
    public const int Count = 12000;

    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "manor-test-ports");
    private static readonly List<FileStream> Leases = [];

    /// <summary>A port free for UDP on every IPv4 and IPv6 address, leased to this process.</summary>
    public static int FreeUdp()
    {
        Directory.CreateDirectory(Folder);
        int start = Random.Shared.Next(Count);
        for (int i = 0; i < Count; i++)
        {
            int port = First + (start + i) % Count;
            if (TryLease(port) is not { } lease) continue;
            if (IsFree(port))
            {
                lock (Leases) Leases.Add(lease);
                return port;
            }
            lease.Dispose();
        }
        throw new InvalidOperationException($"no free UDP port between {First} and {First + Count - 1}");
    }

    /// <summary>True when UDP sockets can take the port on all IPv4 addresses and, where there is IPv6, on all IPv6 ones.</summary>
    public static bool IsFree(int port)
    {
        try
        {
            using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            v4.Bind(new IPEndPoint(IPAddress.Any, port));
            if (Socket.OSSupportsIPv6)
            {
                using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
                v6.DualMode = false;
                v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            }
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The file's lock (exclusive while open) is the lease; the system drops it when the process ends, however it ends.
    private static FileStream? TryLease(int port)
    {
        try
        {
            return new FileStream(Path.Combine(Folder, $"udp-{port}.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
