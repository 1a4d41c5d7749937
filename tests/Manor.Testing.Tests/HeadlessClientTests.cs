/*
 * Runs headless clients inside the test process and checks that each is a separate instance of the
 * app, with its own runtime, statics, settings folder and clock. A client is built from options,
 * may run a bootstrap and load a scene, and advances its frames when the test steps it. Its types
 * belong to other load contexts, so the tests reach them by name, through GetStatic, Invoke and
 * ObjectProxy, while plain typed access such as ProbeStatics.Marker reads the default context's
 * copy. Restart and Dispose end a run, and several tests check what remains after that.
 */
using System.Runtime.CompilerServices;
using Manor.Engine;
using Manor.Testing.Fixture;

namespace Manor.Testing.Tests;

public sealed class HeadlessClientTests
{
    /// <summary>
    /// Types are given as strings because typeof here would name the default context's copy, not
    /// the client's.
    /// </summary>
    private const string Bootstrap = "Manor.Testing.Fixture.FixtureScenes.Register";
    private const string Probe = "Manor.Testing.Fixture.LifecycleProbe";
    private const string Statics = "Manor.Testing.Fixture.ProbeStatics";

    /// <summary>
    /// The constructor runs the bootstrap and then loads the scene, so the authored objects can be
    /// found before the first step.
    /// </summary>
    private static HeadlessClient NewClient(string name, string? scene = FixtureScenes.Probe)
        => new(new HeadlessClientOptions { Name = name, Bootstrap = Bootstrap, Scene = scene });

    [Fact]
    public void Each_client_has_its_own_runtime_and_the_default_context_keeps_its_own()
    {
        using var host = new TestHost();
        using var a = NewClient("A");
        using var b = NewClient("B");

        a.StepFrames(3);
        b.StepFrames(1);

        var currentA = (ObjectProxy)a.GetStatic("Manor.Engine.Runtime", "Current")!;
        var currentB = (ObjectProxy)b.GetStatic("Manor.Engine.Runtime", "Current")!;
        Assert.Equal(a.DataDirectory, currentA.Get("Options.DataDirectory"));
        Assert.Equal(b.DataDirectory, currentB.Get("Options.DataDirectory"));
        Assert.Equal(3L, currentA.Get("Time.FrameCount"));
        Assert.Equal(1L, currentB.Get("Time.FrameCount"));
        // The host's runtime is still current and at frame 0: neither making the clients nor
        // stepping them may touch the default context.
        Assert.Same(host.Runtime, Runtime.Current);
        Assert.Equal(0, host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void A_static_of_a_game_assembly_set_in_one_client_is_unset_in_the_other_and_the_default()
    {
        // The default list is shared by the whole test process and may already hold events, so it
        // is compared with a count taken first.
        int defaultEvents = ProbeStatics.Events.Count;
        using var a = NewClient("A");
        using var b = NewClient("B");

        a.SetStatic(Statics, nameof(ProbeStatics.Marker), "from A");

        Assert.Equal("from A", a.GetStatic(Statics, nameof(ProbeStatics.Marker)));
        Assert.Null(b.GetStatic(Statics, nameof(ProbeStatics.Marker)));
        Assert.Null(ProbeStatics.Marker);
        // Both ran the same bootstrap, each once, into its own statics.
        Assert.Equal(1, a.GetStatic(Statics, nameof(ProbeStatics.BootstrapCalls)));
        Assert.Equal(1, b.GetStatic(Statics, nameof(ProbeStatics.BootstrapCalls)));
        // Both clients' probes were created, each into its own copy of the list.
        var eventsA = (List<string>)a.GetStatic(Statics, nameof(ProbeStatics.Events))!;
        var eventsB = (List<string>)b.GetStatic(Statics, nameof(ProbeStatics.Events))!;
        Assert.Contains("create Probe", eventsA);
        Assert.Contains("create Probe", eventsB);
        Assert.NotSame(eventsA, eventsB);
        Assert.NotSame(ProbeStatics.Events, eventsA);
        Assert.Equal(defaultEvents, ProbeStatics.Events.Count);
    }

    [Fact]
    public void The_games_own_statics_are_per_client()
    {
        using var a = new HeadlessClient(new HeadlessClientOptions { Name = "A" });
        using var b = new HeadlessClient(new HeadlessClientOptions { Name = "B" });
        const string Net = "Manor.Game.Net.NetworkManager";
        var inDefault = Type.GetType($"{Net}, Manor.Game", throwOnError: true)!.GetField("LocalPlayerID")!;

        a.SetStatic(Net, "LocalPlayerID", 7);

        Assert.Equal((ushort)7, a.GetStatic(Net, "LocalPlayerID"));
        Assert.Equal((ushort)0, b.GetStatic(Net, "LocalPlayerID"));
        Assert.Equal((ushort)0, inDefault.GetValue(null));
        Assert.Null(b.GetStatic(Net, "Instance"));
    }

    [Fact]
    public void CreateObject_adds_every_component_before_any_is_created()
    {
        using var client = new HeadlessClient(new HeadlessClientOptions { Name = "A" });

        var made = client.CreateObject("Made", Probe, Probe);
        client.Step();

        Assert.Equal(["LifecycleProbe", "LifecycleProbe"], made.ComponentTypes());
        var probes = client.FindComponents(Probe);
        // Both probes count two components on their owner. Had each been created as soon as it was
        // added, the first would have counted one.
        Assert.Equal([2, 2], probes.Select(p => p.Get<int>("ComponentsAtCreate")));
        Assert.All(probes, p => Assert.Equal(1, p.Get<int>("Updates")));
        Assert.True(made.IsSameObject(client.FindObjectByName("Made")!));
        Assert.Throws<ArgumentException>(() => client.CreateObject("Bad", "Manor.Engine.Transform"));
    }

    [Fact]
    public void A_setting_stored_by_one_client_is_absent_in_the_other_and_survives_a_restart()
    {
        using var a = NewClient("A");
        using var b = NewClient("B");

        a.Settings.SetString("playerName", "Ada");
        // The file is looked for only after a step, so SetString need not write at once.
        a.Step();

        Assert.False(b.Settings.HasKey("playerName"));
        Assert.True(File.Exists(Path.Combine(a.DataDirectory, SettingsStore.FileName)));
        Assert.False(File.Exists(Path.Combine(b.DataDirectory, SettingsStore.FileName)));
        Assert.NotEqual(a.DataDirectory, b.DataDirectory);

        a.SetStatic(Statics, nameof(ProbeStatics.Marker), "first run");
        // A restart keeps the data folder but begins with fresh statics. Register does not set
        // Marker, so the null below can only come from a new copy of the assembly, while the
        // setting is read back from the kept folder.
        a.Restart();

        Assert.Equal(2, a.Runs);
        Assert.Equal("Ada", a.Settings.GetString("playerName"));
        Assert.Null(a.GetStatic(Statics, nameof(ProbeStatics.Marker)));
        Assert.Equal(FixtureScenes.Probe, a.ActiveScene);
        Assert.Equal(0L, a.FrameCount);
    }

    [Fact]
    public void A_scene_registered_by_the_bootstrap_runs_its_lifecycle_on_the_fake_clock()
    {
        using var client = NewClient("A");
        Assert.Equal(FixtureScenes.Probe, client.ActiveScene);
        var probe = client.FindObjectByName("Probe")!.Component("LifecycleProbe")!;

        client.Step();

        // The builder sets Label after AddComponent returns, so seeing it in OnCreate shows that
        // creation waits for the builder.
        Assert.Equal("authored", probe.Get("LabelAtCreate"));
        Assert.Equal(new List<string> { "create", "enable", "start", "update" }, probe.Get("Calls"));

        // One second adds 60 frames to the first, giving 61 updates, while fixed updates keep a
        // step of their own and reach 50. The routine waits 0.5 s and may end up to a frame late;
        // 1e-6 absorbs rounding.
        client.StepSeconds(1);
        Assert.Equal(61, probe.Get<int>("Updates"));
        Assert.Equal(50, probe.Get<int>("FixedUpdates"));
        Assert.InRange(probe.Get<double>("RoutineDoneAt"), 0.5, 0.5 + client.FrameSeconds + 1e-6);

        client.LoadScene(FixtureScenes.Other);

        // LoadScene takes effect before it returns: with no step in between, the old objects have
        // been torn down, and the probe's proxy can still be read.
        Assert.Equal(FixtureScenes.Other, client.ActiveScene);
        Assert.Null(client.FindObjectByName("Probe"));
        Assert.NotNull(client.FindObjectByName("Other"));
        Assert.Equal(new List<string> { "create", "enable", "start", "update", "disable", "destroy" }, probe.Get("Calls"));
        Assert.Contains("Scene loaded: Fixture.Other", client.LogLines);
    }

    [Fact]
    public void A_bootstrap_taking_the_runtime_gets_the_clients_own()
    {
        using var client = new HeadlessClient(new HeadlessClientOptions { Name = "A" });

        client.Bootstrap("Manor.Testing.Fixture.FixtureScenes.RegisterFor");

        // RegisterFor copies its runtime's data folder into Marker, so the folder found there
        // tells which runtime was passed.
        Assert.Equal(client.DataDirectory, client.GetStatic(Statics, nameof(ProbeStatics.Marker)));
    }

    /// <summary>
    /// The rows cover a missing type, a type without the method, and a name with no type part. The
    /// last is an argument error, and only the first two must name the client.
    /// </summary>
    [Theory]
    [InlineData("Manor.Game.NoSuchBootstrap.RegisterScenes", typeof(MissingMethodException), "no type 'Manor.Game.NoSuchBootstrap'")]
    [InlineData("Manor.Testing.Fixture.FixtureScenes.RegisterAll", typeof(MissingMethodException), "has no static RegisterAll()")]
    [InlineData("Register", typeof(ArgumentException), "not of the form Namespace.Type.Method")]
    public void A_missing_bootstrap_fails_with_a_message_naming_it(string bootstrap, Type error, string message)
    {
        var ex = Assert.Throws(error, () => new HeadlessClient(new HeadlessClientOptions { Name = "Boot", Bootstrap = bootstrap }));

        Assert.Contains(message, ex.Message);
        if (error == typeof(MissingMethodException)) Assert.Contains("client 'Boot'", ex.Message);
    }

    [Fact]
    public void Loading_an_unregistered_scene_fails_with_its_name()
    {
        using var client = new HeadlessClient(new HeadlessClientOptions { Name = "A" });

        var ex = Assert.Throws<InvalidOperationException>(() => client.LoadScene("Menu"));

        Assert.Contains("Scene 'Menu' is not registered in client 'A'", ex.Message);
        // The log is read while the client lives, as Dispose deletes the data folder.
        Assert.Contains("[Error] Scene 'Menu' is not registered.", File.ReadAllText(Path.Combine(client.DataDirectory, "manor.log")));
    }

    [Fact]
    public void Values_cross_the_boundary_as_shared_types_or_proxies()
    {
        using var client = NewClient("A");
        client.Step();
        var probe = client.FindObjectByName("Probe")!;

        object?[] values =
        [
            probe.Get("Name"),
            probe.Get("Layer"),
            probe.Get("Transform.Position"),
            probe.Component("LifecycleProbe")!.Get("Calls"),
            client.Invoke("Manor.Engine.StoredSettings", "GetInt", "missing", 5),
        ];
        Assert.Equal(["Probe", 0, System.Numerics.Vector3.Zero, new List<string> { "create", "enable", "start", "update" }, 5], values);
        // App assemblies are loaded collectible, so a value whose type comes from one would be a
        // client type that slipped through without a proxy.
        Assert.All(values, v => Assert.False(v!.GetType().Assembly.IsCollectible));

        Assert.IsType<ObjectProxy>(probe.Get("Transform"));
        var components = client.FindComponents(Probe);
        Assert.Equal(["Probe", "Child"], components.Select(c => c.Get("Name")));
        Assert.Equal(["LifecycleProbe"], probe.ComponentTypes());
        // A list of client objects comes back as a list of proxies.
        var children = Assert.IsType<List<object?>>(probe.Get("Transform.Children"));
        Assert.Equal("Child", Assert.IsType<ObjectProxy>(Assert.Single(children)).Get("Owner.Name"));
    }

    [Fact]
    public void Arguments_are_converted_to_the_parameter_types()
    {
        using var client = NewClient("A");

        client.Invoke("Manor.Engine.StoredSettings", "SetFloat", "volume", 1);
        client.Invoke("Manor.Engine.Log", "Error", "a fault");

        Assert.Equal(1f, client.Settings.GetFloat("volume"));
        Assert.Equal(["a fault"], client.ErrorLines);
        Assert.Contains("a fault", client.LogLines);
        // This text cannot become an int, so no method matches; the message lists the types of the
        // arguments passed, not those of the parameters.
        var ex = Assert.Throws<MissingMethodException>(() => client.Invoke("Manor.Engine.StoredSettings", "SetInt", "volume", "loud"));
        Assert.Contains("SetInt(String, String)", ex.Message);
    }

    [Fact]
    public void A_proxy_passed_back_in_reaches_its_own_object_and_only_in_its_own_client()
    {
        using var a = NewClient("A");
        using var b = NewClient("B");
        var probeA = a.FindObjectByName("Probe")!;
        var probeB = b.FindObjectByName("Probe")!;

        // B's SceneObject is a different type from A's although the names match, so no Destroy in
        // A accepts it.
        Assert.Throws<MissingMethodException>(() => a.Invoke("Manor.Engine.SceneObject", "Destroy", probeB));
        a.Invoke("Manor.Engine.SceneObject", "Destroy", probeA);
        a.Step();

        Assert.True(probeA.Get<bool>("IsDestroyed"));
        Assert.Null(a.FindObjectByName("Probe"));
        Assert.NotNull(b.FindObjectByName("Probe"));
        var owner = Assert.IsType<ObjectProxy>(probeA.Component("LifecycleProbe")!.Get("Owner"));
        Assert.True(probeA.IsSameObject(owner));
        Assert.False(probeA.IsSameObject(probeB));
    }

    [Fact]
    public void An_await_started_by_a_call_into_the_client_resumes_inside_its_frames_on_the_test_thread()
    {
        using var client = NewClient("A");
        const string Async = "Manor.Testing.Fixture.AsyncProbe";

        client.Invoke(Async, "Start", 100);
        // At 60 frames a second 100 ms takes six frames: five reach only about 83 ms, and the
        // seventh, stepped below, leaves room for rounding.
        client.StepFrames(5);
        Assert.Equal(-1L, client.GetStatic(Async, "ResumedAtFrame"));
        client.StepFrames(2);

        // 100 ms of engine time is reached on frame 6, whose pump runs the continuation.
        Assert.InRange((long)client.GetStatic(Async, "ResumedAtFrame")!, 6, 7);
        // Without the engine's own scheduling the continuation could run on a pool thread, outside
        // any frame.
        Assert.Equal(Environment.CurrentManagedThreadId, client.GetStatic(Async, "ResumedOnThread"));
    }

    [Fact]
    public void Members_set_by_name_reach_the_object()
    {
        using var client = NewClient("A");
        var probe = client.FindObjectByName("Probe")!;

        probe.Set("Name", "Renamed");
        // A long is given for an int member; it is narrowed, and reads back as the int 3.
        probe.Set("Layer", 3L);

        Assert.NotNull(client.FindObjectByName("Renamed"));
        Assert.Equal(3, probe.Get("Layer"));
        Assert.Throws<MissingMemberException>(() => probe.Get("NoSuchMember"));
        // Position is a struct, so writing X through it would change a copy and be lost; the proxy
        // throws instead.
        Assert.Throws<InvalidOperationException>(() => probe.Set("Transform.Position.X", 1f));
    }

    [Fact]
    public void Dispose_runs_the_objects_teardown_releases_proxies_and_deletes_the_folder()
    {
        var client = NewClient("A");
        var probe = client.FindObjectByName("Probe")!.Component("LifecycleProbe")!;
        var folder = client.DataDirectory;
        client.Step();
        // Fetched before Dispose, since the proxy throws afterwards. This is the live list and not
        // a copy, which is why the last two calls appear in it.
        var calls = (List<string>)probe.Get("Calls")!;

        client.Dispose();

        Assert.Equal(["create", "enable", "start", "update", "disable", "destroy"], calls);
        Assert.False(probe.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => probe.Get("Calls"));
        Assert.Throws<ObjectDisposedException>(() => client.Step());
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_disposed_client_unloads_its_contexts_even_with_proxies_still_held()
    {
        var (client, proxy) = RunAndDispose();

        Assert.True(client.WaitForUnload(TimeSpan.FromSeconds(10)), "a client context was not collected");
        Assert.False(proxy.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the caller holds nothing but the client and the proxy, which must
    /// not keep a context alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (HeadlessClient, ObjectProxy) RunAndDispose()
    {
        var client = NewClient("A");
        client.StepFrames(3);
        // The restart gives the client a second run, so the contexts of both runs have to be
        // collected.
        client.Restart();
        var proxy = client.FindObjectByName("Probe")!;
        client.StepFrames(3);
        client.Dispose();
        return (client, proxy);
    }
}
