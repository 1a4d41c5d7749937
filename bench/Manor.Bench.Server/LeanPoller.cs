using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Manor.Bench.Server;

/// <summary>
/// Waits on the sockets of many lean links at once and reads only those the kernel reports readable:
/// epoll on Linux (one wait per pass, whatever the number of links), <see cref="Socket.Select"/> elsewhere.
/// One poller belongs to one bench thread.
/// </summary>
internal sealed partial class LeanPoller : IDisposable
{
    private const int EpollCtlAdd = 1;
    private const uint EpollIn = 0x001;

    private readonly List<LeanLink> _links = [];
    private readonly EpollEvent[] _events = new EpollEvent[256];
    private readonly int _epoll = -1;
    private readonly List<Socket> _selectList = [];

    public LeanPoller()
    {
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            _epoll = EpollCreate1(0);
        }
    }

    /// <summary>Watches a link's socket from now on; call after the link has connected (it has a socket then).</summary>
    public void Add(LeanLink link)
    {
        Socket socket = link.Socket ?? throw new InvalidOperationException("The link has no socket yet.");
        int index = _links.Count;
        _links.Add(link);
        if (_epoll >= 0)
        {
            var ev = new EpollEvent { Events = EpollIn, Data = (ulong)index };
            if (EpollCtl(_epoll, EpollCtlAdd, (int)socket.Handle, ref ev) != 0)
            {
                throw new InvalidOperationException("epoll_ctl failed: " + Marshal.GetLastPInvokeError());
            }
        }
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for data, then reads every readable link; returns datagrams read.</summary>
    public int Poll(int timeoutMs)
    {
        int read = 0;
        if (_epoll >= 0)
        {
            int n = EpollWait(_epoll, _events, _events.Length, timeoutMs);
            for (int i = 0; i < n; i++)
            {
                // One datagram per wake-up: the wait is level-triggered, so what is left is reported again in
                // the next one, and the read that would find nothing (the end of a drained batch) is never made.
                read += _links[(int)_events[i].Data].Receive(1);
            }

            return read;
        }

        _selectList.Clear();
        foreach (LeanLink link in _links)
        {
            if (link.Socket is { } s)
            {
                _selectList.Add(s);
            }
        }

        if (_selectList.Count == 0)
        {
            Thread.Sleep(timeoutMs);
            return 0;
        }

        Socket.Select(_selectList, null, null, timeoutMs * 1000);
        foreach (LeanLink link in _links)
        {
            if (link.Socket is { } s && _selectList.Contains(s))
            {
                read += link.Receive();
            }
        }

        return read;
    }

    /// <summary>Sleeps about <paramref name="microseconds"/> without waiting on any socket.</summary>
    public void Nap(int microseconds)
    {
        if (OperatingSystem.IsLinux())
        {
            _ = USleep((uint)microseconds);
        }
        else
        {
            Thread.Sleep(Math.Max(1, microseconds / 1000));
        }
    }

    public void Dispose()
    {
        if (_epoll >= 0)
        {
            _ = Close(_epoll);
        }
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate1(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int EpollCtl(int epfd, int op, int fd, ref EpollEvent ev);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int EpollWait(int epfd, [Out] EpollEvent[] events, int maxEvents, int timeout);

    [LibraryImport("libc", EntryPoint = "usleep")]
    private static partial int USleep(uint microseconds);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    /// <summary>The kernel's epoll_event, packed on x86-64.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct EpollEvent
    {
        public uint Events;
        public ulong Data;
    }
}
