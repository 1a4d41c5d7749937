/*
 * Checks that a probe lambda runs against one client's copy of the statics, and that RunProbe
 * rejects what cannot cross the boundary between test and client. Naming ProbeStatics directly in
 * a test reads the default context's copy, while naming it inside a probe reads the client's.
 */
using Manor.Testing.Fixture;

namespace Manor.Testing.Tests;

/// <summary>Typed probes: code of the test that runs inside one client, sees that client's statics and returns plain values.</summary>
public sealed class ProbeTests
{
    private static HeadlessClient NewClient(string name)
        => new(new HeadlessClientOptions { Name = name, Bootstrap = "Manor.Testing.Fixture.FixtureScenes.Register", Scene = FixtureScenes.Probe });

    [Fact]
    public void A_probe_reads_each_client_s_own_statics_and_the_default_context_keeps_its_own()
    {
        string? before = ProbeStatics.Marker;
        using var a = NewClient("A");
        using var b = NewClient("B");
        a.Act(static (string m) => ProbeStatics.Marker = m, "from A");

        Assert.Equal("from A", a.Probe(static () => ProbeStatics.Marker));
        Assert.Null(b.Probe(static () => ProbeStatics.Marker));
        Assert.Equal(before, ProbeStatics.Marker);
        // B's marker is null, so 7 + 0 = 7; seeing A's six-character marker would give 13.
        Assert.Equal(7, b.Probe(static (int n) => n + (ProbeStatics.Marker?.Length ?? 0), 7));
        Assert.Equal(1, a.Probe(static () => ProbeStatics.BootstrapCalls));
    }

    [Fact]
    public void A_probe_that_captures_state_or_returns_a_client_object_is_refused()
    {
        using var a = NewClient("A");
        string local = "captured";
        // Capturing a local gives the closure class an instance field, which is refused before the
        // lambda runs.
        Assert.Throws<ArgumentException>(() => a.Probe(() => local.Length));
        // This one captures nothing, so it runs and is refused only when its result proves to be
        // of a type the client's context owns.
        Assert.Throws<InvalidOperationException>(() => a.Probe<object>(static () => new LifecycleProbe()));
    }
}
