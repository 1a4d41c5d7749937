/*
 * Follows CustomNetworkManager from creation to destruction: the defaults it stores on a first
 * run, the settings it applies, its place as the single Instance, and how it closes the
 * connection. Tests without a server use a bare TestHost and end with DestroyAll, which removes
 * the manager before the host goes away. Those that need a live peer use ClientFixture with a
 * RecordingServer. Instance, ServerPeer and LocalPlayerID are static, so they are shared by all
 * managers in the process.
 */
using System.Text.RegularExpressions;
using Manor.Engine;
using Manor.Game.Tests.Net.Support;
using Manor.Game.Tests.Support;
using Manor.Testing;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed partial class NetworkManagerLifecycleTests
{
    [GeneratedRegex(@"^Player(\d{6})$")]
    private static partial Regex PlayerName();

    /// <summary>
    /// Creates a manager on empty settings, restarts the host and creates another. The second must
    /// write nothing, so the generated name and the player's own changes survive.
    /// </summary>
    [Fact]
    public void First_run_defaults_are_written_once_and_never_again()
    {
        using var host = new TestHost(seed: 5);
        NewManager();
        host.Step();
        var settings = host.Runtime.Settings;

        Assert.Equal(1, settings.GetInt(FirstRunDefaults.BoughtSkinKey(0)));
        Assert.Equal("IsBoughtSkinID: [0]", FirstRunDefaults.BoughtSkinKey(0));
        var match = PlayerName().Match(settings.GetString("PlayerName"));
        Assert.True(match.Success, settings.GetString("PlayerName"));
        // Both ends are inclusive. The pattern already demands six digits; this also rules out a
        // leading zero and 999999.
        Assert.InRange(int.Parse(match.Groups[1].Value), 100000, 999998);
        // The fallback of -1 tells a stored 0 from a missing key, which would otherwise read the
        // same.
        Assert.Equal(0, settings.GetInt("PlayerSkin", -1));
        Assert.Equal(0.2f, settings.GetFloat("Sens"));
        Assert.Equal(1f, settings.GetFloat("MasterVolume"));
        Assert.Equal(1, settings.GetInt("SecondLogin"));
        string name = settings.GetString("PlayerName");

        // Moves the value off its default of 0.2, so that a second round of defaults would be
        // noticed.
        StoredSettings.SetFloat("Sens", 0.7f);
        host.Restart();
        NetworkManager.LocalPlayerID = 0;
        // Confirms the settings are clean before the second manager exists; only then does the
        // same check after its creation show that it wrote nothing.
        Assert.False(host.Runtime.Settings.IsDirty);
        NewManager();

        Assert.False(host.Runtime.Settings.IsDirty);
        Assert.Equal(name, host.Runtime.Settings.GetString("PlayerName"));
        Assert.Equal(0.7f, host.Runtime.Settings.GetFloat("Sens"));
        DestroyAll(host);
    }

    /// <summary>
    /// The name is drawn from the host's random source, so three seeds must give three names; a set
    /// would merge equal ones and fall short of 3.
    /// </summary>
    [Fact]
    public void Different_devices_draw_different_names()
    {
        var names = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var host = new TestHost(seed);
            NewManager();
            names.Add(host.Runtime.Settings.GetString("PlayerName"));
            DestroyAll(host);
        }
        Assert.Equal(3, names.Count);
    }

    [Fact]
    public void Creation_applies_the_stored_master_volume_and_start_sets_60_frames_per_second()
    {
        using var host = new TestHost();
        // Marks the first run as done. Otherwise the defaults would be written on creation and
        // replace the 0.3 below with 1.
        StoredSettings.SetInt("SecondLogin", 1);
        StoredSettings.SetFloat("MasterVolume", 0.3f);

        NewManager();
        // Checked before any step, because the volume is applied on creation, while the frame rate
        // is only checked after the step that runs the start phase.
        Assert.Equal(0.3f, Manor.Engine.Audio.Audio.MasterVolume);
        host.Step();

        Assert.Equal(60, Time.TargetFrameRate);
        DestroyAll(host);
    }

    [Fact]
    public void The_first_instance_survives_scene_changes_and_a_later_duplicate_destroys_itself()
    {
        using var host = new TestHost();
        SceneManager.Register("NetTestEmpty", _ => new SceneObject("Nothing"));
        var first = NewManager();
        host.Runtime.Scenes.LoadImmediately("NetTestEmpty");

        var duplicate = NewManager();
        host.Step();

        Assert.Same(first, NetworkManager.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(duplicate.IsDestroyed);
        Assert.True(first.Owner.SurvivesSceneChange);
        DestroyAll(host);
        Assert.Null(NetworkManager.Instance);
    }

    /// <summary>
    /// ServerPeer is static, so a duplicate that tears itself down also cuts the survivor's
    /// connection. The survivor must treat this as its own disconnect and keep the disconnected
    /// window closed.
    /// </summary>
    [Fact]
    public void A_duplicate_disconnects_the_shared_peer_and_the_survivor_hears_it_as_a_local_disconnect()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);

        var duplicate = new SceneObject("SecondNetworkManager").AddComponent<CustomNetworkManager>();
        client.StepUntil(() => NetworkManager.ServerPeer is null, "the shared peer to drop");

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(client.Manager, NetworkManager.Instance);
        Assert.True(server.WaitFor(s => s.DisconnectCount == 1), "the server saw the disconnect");
        Assert.False(client.DisconnectedWindow.IsOpen);
    }

    [Fact]
    public void Destroying_the_client_disconnects_it_and_stops_the_transport()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        // Held in a local so that the transport can still be inspected after its manager is
        // destroyed.
        var transport = client.Manager.client!;

        SceneObject.Destroy(client.Manager.Owner);
        client.Step();

        Assert.Null(NetworkManager.ServerPeer);
        Assert.Null(NetworkManager.Instance);
        Assert.False(transport.IsRunning);
        Assert.True(server.WaitFor(s => s.DisconnectCount == 1), "the server saw the disconnect");
    }

    private static CustomNetworkManager NewManager() => new SceneObject("NetworkManager").AddComponent<CustomNetworkManager>();

    /// <summary>
    /// Destroys the root objects, whose children go with them. The ToList snapshot keeps the loop
    /// from walking a collection that destruction may change, and the step afterwards lets the
    /// destruction complete.
    /// </summary>
    private static void DestroyAll(TestHost host)
    {
        foreach (var obj in host.Runtime.Objects.Where(o => o.Transform.Parent is null).ToList()) SceneObject.Destroy(obj);
        host.Step();
    }
}
