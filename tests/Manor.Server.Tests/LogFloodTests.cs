/*
 * Exercises the log throttling at three levels: a running server refusing connections, the bridge
 * that takes LiteNetLib's log lines, and LogThrottle alone. In each, the first line of a kind is
 * written and repeats are counted until the interval ends, when one summary gives their number.
 * The bridge and the throttle are given the time, so those tests need no waiting. The last test
 * covers oversized messages instead.
 */
using System.Diagnostics;
using LiteNetLib;
using Manor.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using static Manor.Protocol.PacketsCMD;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>Lines a remote peer can make the server repeat are summed up, and huge messages cost their sender.</summary>
public sealed class LogFloodTests
{
    [Fact]
    public void Wrong_keys_from_one_address_are_logged_once_per_interval_then_summed_up()
    {
        var log = new ListLogger();
        // The interval outlasts the thirty attempts even when a loaded machine spreads them out.
        using var h = new ServerHarness(o => o.LogSummaryIntervalMs = 2000, log);
        var tries = Enumerable.Range(0, 30).Select(_ => h.Open()).ToList();

        foreach (RawClient c in tries)
        {
            c.ConnectRetryMs = ServerHarness.CountedRetryMs;
            c.Connect(h.Server.Port, "wrong");
        }

        h.WaitUntil(() => h.Counters.ConnectionsRejected == 30, "every attempt refused", ServerHarness.CountedHandshakeTimeout);
        Assert.Equal(1, log.Count("wrong connection key"));

        h.WaitUntil(() => log.Count("more lines like the last one") == 1, "the summary", TimeSpan.FromSeconds(15));
        // Thirty refusals make one written line and 29 counted ones.
        Assert.Contains(log.Lines, l => l.Text.StartsWith("29 more lines", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeated_transport_lines_are_written_once_per_interval_with_a_count_of_the_rest()
    {
        var log = new ListLogger();
        // The bridge reads its clock through the lambda below, so raising this variable is what
        // lets the interval pass.
        long now = 0;
        var bridge = new TransportLogBridge(log, 1000, () => now);

        for (int i = 0; i < 1000; i++)
        {
            // The arguments differ on each call and the lines still count as repeats, so they are
            // grouped by format string and not by finished text.
            bridge.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: {0} fragments, which exceeds {1}", 14000 + i, 22);
        }

        bridge.WriteNet(NetLogLevel.Warning, "another kind");
        // Two seconds are past the 1000 ms interval, so the next line of this kind is written
        // again and the 999 held back are reported.
        now += 2 * Stopwatch.Frequency;
        bridge.WriteNet(NetLogLevel.Error, "Invalid FragmentsTotal: {0} fragments, which exceeds {1}", 1, 22);

        Assert.Equal(2, log.Count("Invalid FragmentsTotal"));
        Assert.Equal(1, log.Count("another kind"));
        Assert.Single(log.Lines, l => l.Text.StartsWith("999 more transport lines", StringComparison.Ordinal) && l.Level == LogLevel.Error);
    }

    [Fact]
    public void Log_keys_are_bounded_and_quiet_ones_are_forgotten()
    {
        var throttle = new LogThrottle(100);
        for (int i = 0; i < LogThrottle.MaxKeys + 50; i++)
        {
            // The first MaxKeys sources get a key each. The next one, at i == MaxKeys, opens the
            // shared key and is logged, and the remaining 49 are only counted there.
            Assert.Equal(i <= LogThrottle.MaxKeys, throttle.ShouldLog("source " + i, 0));
        }

        Assert.Equal(LogThrottle.MaxKeys + 1, throttle.KeyCount);
        var summaries = new List<(string, int)>();
        throttle.Flush(Stopwatch.Frequency, (key, n) => summaries.Add((key, n)));
        Assert.Equal([("(other sources)", 49)], summaries);
        // Nothing was logged since the previous flush, so the keys count as quiet and are removed.
        throttle.Flush(3 * Stopwatch.Frequency, (_, _) => { });
        Assert.Equal(0, throttle.KeyCount);
    }

    [Fact]
    public void A_sender_of_huge_messages_is_struck_and_disconnected_and_the_room_goes_on()
    {
        using var h = new ServerHarness();
        RawClient[] room = h.Room(3);
        // This is 2 MiB; the first byte names the packet type and the rest stays zero.
        var huge = new byte[2 << 20];
        huge[0] = (byte)PT.CMD_ChatMessage;

        for (int i = 0; i < 3; i++)
        {
            room[2].SendRaw(huge, DeliveryMethod.ReliableOrdered);
        }

        h.WaitUntil(() => !room[2].IsConnected, "the sender of huge messages is dropped", TimeSpan.FromSeconds(10));
        Assert.True(h.Counters.PeersOverBytes >= 1);
        Assert.Equal(1, h.Counters.PeersKicked);
        room[0].Send(PT.CMD_ChatMessage, new CMD_ChatMessage("carry on"));
        h.WaitUntil(() => room[1].Count(PT.RPC_ChatMessage) == 1, "the room still chats");
    }
}
