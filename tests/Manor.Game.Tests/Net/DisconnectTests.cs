/*
 * Checks what the player sees when a connection ends: the disconnected window, the menu page and
 * the loading panel. The outcome depends on the reason: losing the server opens the window in
 * online play, a failed attempt sends the menu back to panel 0, and a local disconnect changes
 * nothing. Some tests cause real disconnects on loopback, while the table test hands each reason
 * straight to the client's handler.
 */
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Tests.Net.Support;
using Manor.Game.Tests.Support;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed class DisconnectTests
{
    [Fact]
    public void A_disconnect_asked_for_locally_shows_nothing_and_changes_no_panel()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        // Taken before the disconnect, so the assertions compare with the state the connection
        // left and not with fixed values.
        string label = client.LoadingLabel.Text;
        bool panelShown = client.LoadingPanel.Panel!.ActiveSelf;

        NetworkManager.ServerPeer!.Disconnect();
        client.StepUntil(() => server.DisconnectCount == 1, "the server to see the disconnect");
        client.StepFor(50);

        Assert.Null(NetworkManager.ServerPeer);
        Assert.False(client.DisconnectedWindow.IsOpen);
        Assert.Equal(ClientFixture.MultiplayerPage, client.MenuSwitcher.CurrentIndex);
        Assert.Equal(label, client.LoadingLabel.Text);
        Assert.Equal(panelShown, client.LoadingPanel.Panel.ActiveSelf);
    }

    /// <summary>
    /// Only a stored 1 counts as single player and keeps the window shut; a missing flag, 0 and 2
    /// are treated as online.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Losing_the_server_opens_the_window_in_online_play_only(int? isSinglePlayer, bool opens)
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        if (isSinglePlayer is int flag) StoredSettings.SetInt(FirstRunDefaults.IsSinglePlayerKey, flag);
        client.Connect(server);

        server.DisconnectClient();
        client.StepUntil(() => NetworkManager.ServerPeer is null, "the remote close");

        Assert.Equal(opens, client.DisconnectedWindow.IsOpen);
        Assert.Equal(ClientFixture.MultiplayerPage, client.MenuSwitcher.CurrentIndex);
    }

    /// <summary>
    /// The flag tells whether the window opens. It does not tell where the menu goes:
    /// DisconnectPeerCalled and ConnectionFailed are both false, yet only the second moves the
    /// menu.
    /// </summary>
    public static TheoryData<DisconnectReason, bool> WindowReasons => new()
    {
        { DisconnectReason.Timeout, true },
        { DisconnectReason.RemoteConnectionClose, true },
        { DisconnectReason.HostUnreachable, true },
        { DisconnectReason.NetworkUnreachable, true },
        { DisconnectReason.Reconnect, true },
        { DisconnectReason.PeerNotFound, true },
        { DisconnectReason.PeerToPeerConnection, true },
        { DisconnectReason.UnknownHost, false },
        { DisconnectReason.DisconnectPeerCalled, false },
        { DisconnectReason.ConnectionFailed, false },
        // Answers to the connection request itself: the attempt failed, nothing was lost.
        { DisconnectReason.ConnectionRejected, false },
        { DisconnectReason.InvalidProtocol, false },
    };

    [Theory]
    [MemberData(nameof(WindowReasons))]
    public void Every_reason_but_a_local_disconnect_or_a_failed_attempt_opens_the_window_online(DisconnectReason reason, bool opens)
    {
        using var client = new ClientFixture();
        bool failedAttempt = reason is DisconnectReason.ConnectionFailed or DisconnectReason.UnknownHost or DisconnectReason.ConnectionRejected or DisconnectReason.InvalidProtocol;

        // Called directly because a loopback server cannot readily provoke all these reasons.
        // There is no peer to pass, so the handler has to cope with null.
        client.Manager.InternalPeerDisconnected(null, new DisconnectInfo { Reason = reason });

        Assert.Equal(opens, client.DisconnectedWindow.IsOpen);
        Assert.Equal(failedAttempt ? 0 : ClientFixture.MultiplayerPage, client.MenuSwitcher.CurrentIndex);
        Assert.Null(NetworkManager.ServerPeer);
    }

    /// <summary>
    /// Guards the table: a reason present in the LiteNetLib enum but lacking a row fails here. Both
    /// sides are sets, so row order does not matter.
    /// </summary>
    [Fact]
    public void Every_transport_reason_is_in_the_table()
    {
        var tabled = WindowReasons.Select(row => (DisconnectReason)row[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<DisconnectReason>().ToHashSet(), tabled);
    }

    [Fact]
    public void A_failed_connection_attempt_returns_the_menu_to_its_first_panel_and_closes_the_loading_panel()
    {
        using var client = new ClientFixture();
        using var probe = new RecordingServer();
        // Borrowing a port from a server and closing it gives a port where nothing is expected to
        // listen. The using statement disposes the probe again at the end, so its Dispose must
        // stand a second call.
        int deadPort = probe.Port;
        probe.Dispose();

        NetworkSettings.ApplyOverrides("127.0.0.1", deadPort, null);
        client.Manager.StartClient();
        // The panel has to be up before the first step; otherwise finding it closed later would
        // prove nothing.
        Assert.True(client.LoadingPanel.Panel!.ActiveSelf);
        client.StepUntil(() => client.MenuSwitcher.CurrentIndex == 0, "the attempt to fail");

        Assert.False(client.LoadingPanel.Panel.ActiveSelf);
        Assert.False(client.DisconnectedWindow.IsOpen);
        Assert.Null(NetworkManager.ServerPeer);
    }

    [Fact]
    public void An_address_that_cannot_be_resolved_fails_like_a_connection_attempt()
    {
        using var client = new ClientFixture();
        // The spaces make this an invalid host name, so resolution fails before any packet could
        // be sent.
        NetworkSettings.ApplyOverrides("no such host name", 7777, null);

        client.Manager.StartClient();
        client.StepUntil(() => client.MenuSwitcher.CurrentIndex == 0, "the attempt to fail");

        Assert.False(client.LoadingPanel.Panel!.ActiveSelf);
        Assert.False(client.DisconnectedWindow.IsOpen);
        // Compares whole log lines, so the wording and the reason's name must match exactly.
        Assert.Contains("Connection attempt failed: UnknownHost", client.Host.LogLines);
    }
}
