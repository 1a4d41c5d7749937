using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Manor.Bench.Server;

/// <summary>
/// Reads a datagram together with the time the kernel queued it on the socket (SO_TIMESTAMPNS, Linux
/// x86-64), as a Stopwatch timestamp. Beside the bot's own read time it splits a relay's end-to-end
/// latency into the part up to the bot's socket (the relay and loopback) and the bot's own lateness.
/// </summary>
internal static unsafe partial class KernelStamps
{
    private const int SolSocket = 1;
    private const int SoTimestampNs = 35;
    private const int MsgDontWait = 0x40;

    /// <summary>The wall clock and the Stopwatch read together, to carry kernel times onto the Stopwatch.</summary>
    private static readonly (long UnixNs, long Stopwatch) Anchor = ReadAnchor();

    public static bool Supported { get; } = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Asks the kernel to stamp every datagram this socket receives; false where that is not available.</summary>
    public static bool Enable(Socket socket)
    {
        if (!Supported)
        {
            return false;
        }

        socket.SetRawSocketOption(SolSocket, SoTimestampNs, BitConverter.GetBytes(1));
        return true;
    }

    /// <summary>
    /// One datagram into <paramref name="buffer"/>; returns its length, or -1 when none is waiting (or on any
    /// error). <paramref name="arrival"/> is its kernel stamp on the Stopwatch, 0 if it carried none.
    /// </summary>
    public static int Receive(Socket socket, byte[] buffer, out long arrival)
    {
        arrival = 0;
        byte* control = stackalloc byte[64];
        fixed (byte* data = buffer)
        {
            var iov = new IoVec { Base = data, Length = (nuint)buffer.Length };
            var header = new MsgHdr { Iov = &iov, IovLength = 1, Control = control, ControlLength = 64 };
            nint n = RecvMsg(socket.Handle, &header, MsgDontWait);
            if (n < 0)
            {
                return -1;
            }

            // The first control message is the stamp when there is one: length, level, type, then a timespec.
            if (header.ControlLength >= 32 && *(int*)(control + 8) == SolSocket && *(int*)(control + 12) == SoTimestampNs)
            {
                long seconds = *(long*)(control + 16);
                long nanos = *(long*)(control + 24);
                long unixNs = (seconds * 1_000_000_000) + nanos;
                arrival = Anchor.Stopwatch + (long)((unixNs - Anchor.UnixNs) * (Stopwatch.Frequency / 1e9));
            }

            return (int)n;
        }
    }

    /// <summary>
    /// The wall clock read between two Stopwatch reads, the tightest of a few tries, paired with their
    /// midpoint: a pair read one after the other would carry the gap between the reads into every stamp.
    /// </summary>
    private static (long UnixNs, long Stopwatch) ReadAnchor()
    {
        (long UnixNs, long Stopwatch) best = default;
        long tightest = long.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            long before = Stopwatch.GetTimestamp();
            long wall = DateTime.UtcNow.Ticks;
            long after = Stopwatch.GetTimestamp();
            if (after - before < tightest)
            {
                tightest = after - before;
                best = ((wall - DateTime.UnixEpoch.Ticks) * 100, before + ((after - before) / 2));
            }
        }

        return best;
    }

    [LibraryImport("libc", EntryPoint = "recvmsg")]
    private static partial nint RecvMsg(nint socket, MsgHdr* header, int flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public void* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }
}
