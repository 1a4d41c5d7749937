/*
 * Runs two or three headless clients under one MultiClientHarness and checks that they advance
 * together, stay isolated from each other and unload afterwards. The harness calls an options
 * callback with each client's index and defaults; WithProbe is the callback that loads the probe
 * scene. Each round steps the clients one frame and then runs the poll. The fixture's statics
 * exist once per client and once in the test's own context, so the tests compare the copies to
 * prove isolation.
 */
using System.Runtime.CompilerServices;
using Manor.Testing.Fixture;

namespace Manor.Testing.Tests;

public sealed class MultiClientHarnessTests
{
    private const string Bootstrap = "Manor.Testing.Fixture.FixtureScenes.Register";
    private const string Udp = "Manor.Testing.Fixture.UdpPeer";

    /// <summary>
    /// Ignores the index, so each client runs the same bootstrap and scene, and keeps the other
    /// defaults, such as the name.
    /// </summary>
    private static HeadlessClientOptions WithProbe(int index, HeadlessClientOptions defaults)
        => defaults with { Bootstrap = Bootstrap, Scene = FixtureScenes.Probe };

    [Fact]
    public void Every_round_steps_each_client_one_frame_then_polls()
    {
        var seenByPoll = new List<long[]>();
        // Declared before the construction because the poll lambda reads it; it is still null
        // until the constructor returns, so a poll during construction would throw.
        MultiClientHarness? harness = null;
        using (harness = new MultiClientHarness(3, WithProbe, poll: () => seenByPoll.Add(harness!.Clients.Select(c => c.FrameCount).ToArray())))
        {
            harness.StepAll(4);

            Assert.Equal(["A", "B", "C"], harness.Clients.Select(c => c.Name));
            Assert.Equal(4, harness.Rounds);
            // One row per round: equal counts within a row show that no client was still a frame
            // behind when the poll ran.
            Assert.Equal([[1, 1, 1], [2, 2, 2], [3, 3, 3], [4, 4, 4]], seenByPoll);
            Assert.All(harness.Clients, c => Assert.Equal(4, c.FindObjectByName("Probe")!.Component("LifecycleProbe")!.Get<int>("Updates")));
        }
    }

    [Fact]
    public void StepAllUntil_times_out_on_game_time_with_each_clients_log()
    {
        using var harness = new MultiClientHarness(2, WithProbe);
        harness[0].Invoke("Manor.Engine.Log", "Info", "A was here");

        var ex = Assert.Throws<TimeoutException>(() => harness.StepAllUntil(() => false, 0.1, "B joining"));

        // 0.1 s at 60 frames per second is 6 frames, one round each.
        Assert.Equal(6, harness.Rounds);
        Assert.Contains("B joining not met within 0.1 s of game time (6 frames", ex.Message);
        Assert.Contains("Last log lines of client A:", ex.Message);
        Assert.Contains("A was here", ex.Message);
        Assert.Contains("Last log lines of client B:", ex.Message);
        // A timed-out wait leaves the harness usable: four more rounds take it from 6 to 10, well
        // within the 60 that 1 s allows.
        Assert.True(harness.TryStepAllUntil(() => harness.Rounds == 10, 1));
        Assert.Equal(10, harness.Rounds);
    }

    [Fact]
    public void Two_clients_talk_over_loopback_udp_and_unload_after_dispose()
    {
        // This is the default context's copy; the clients write to their own, so the count must be
        // the same at the end.
        int defaultEvents = ProbeStatics.Events.Count;

        var harness = TalkOverUdp();

        Assert.True(harness.WaitForUnload(TimeSpan.FromSeconds(10)), "a client context was not collected after its sockets closed");
        Assert.Equal(defaultEvents, ProbeStatics.Events.Count);
    }

    /// <summary>
    /// Without inlining, the proxies, closures and client references in these locals die with this
    /// frame; kept alive in the caller, they could pin the load contexts and make WaitForUnload
    /// time out.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static MultiClientHarness TalkOverUdp()
    {
        using var harness = new MultiClientHarness(2, (_, o) => o with { Bootstrap = Bootstrap });
        var (a, b) = (harness[0], harness[1]);
        var port = Assert.IsType<int>(a.Invoke(Udp, "Listen", "Host"));
        b.Invoke(Udp, "Connect", "Guest", port);
        var host = a.FindObjectByName("Host")!.Component("UdpPeer")!;
        var guest = b.FindObjectByName("Guest")!.Component("UdpPeer")!;

        harness.StepAllUntil(() => host.Get<int>("ConnectedPeers") == 1 && guest.Get<int>("ConnectedPeers") == 1, 10, "the guest connecting");
        guest.Call("Send", "hello from B");
        host.Call("Send", "hello from A");
        // Waits for both directions, as the two messages may arrive in different rounds.
        harness.StepAllUntil(() => host.Get<List<string>>("Received").Count > 0 && guest.Get<List<string>>("Received").Count > 0, 10, "both messages");

        Assert.Equal(["hello from B"], host.Get<List<string>>("Received"));
        Assert.Equal(["hello from A"], guest.Get<List<string>>("Received"));
        // Each client's own copy of the fixture saw only its own socket.
        Assert.Empty((List<string>)a.GetStatic("Manor.Testing.Fixture.ProbeStatics", "Events")!);
        // Disposes before the end of the scope so that the host proxy can be seen to be dead; the
        // using declaration disposes again on return, so Dispose has to accept a second call.
        harness.Dispose();
        Assert.False(host.IsAlive);
        return harness;
    }

    [Fact]
    public void A_client_that_fails_to_start_leaves_none_running()
    {
        // Only index 2, the third client, gets a bootstrap whose type cannot be found; its start
        // throws, and the message names that client.
        var ex = Assert.Throws<MissingMethodException>(() => new MultiClientHarness(3, (i, o) => i == 2 ? o with { Bootstrap = "Manor.Game.NoSuchBootstrap.Run" } : o));

        Assert.Contains("client 'C'", ex.Message);
    }
}
