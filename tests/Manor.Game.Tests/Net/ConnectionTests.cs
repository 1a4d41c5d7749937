/*
 * Runs the real client networking against a recording server on loopback and checks what crosses
 * the wire and when. The usual path is to point NetworkSettings at the server's port, call
 * StartClient and step the client until NetworkManager.ServerPeer is set; client.Connect serves
 * where the handshake is not the subject. ServerPeer, BeforeConnect and the setting overrides are
 * static, so they are shared by everything in the process. The client advances only when stepped,
 * while the server is polled in real time through WaitFor.
 */
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Tests.Net.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using PT = Manor.Protocol.PacketTypes.Type;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed class ConnectionTests
{
    [Fact]
    public void First_packet_of_every_new_connection_is_the_room_list_request()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();

        NetworkSettings.ApplyOverrides("127.0.0.1", server.Port, null);
        client.Manager.StartClient();
        Assert.Equal(LoadingPanelManager.ConnectingText, client.LoadingLabel.Text);
        Assert.True(client.LoadingPanel.Panel!.ActiveSelf);
        // Before the peer-connected event nothing goes out, so this cannot be first.
        PacketSender.SendPacket(PT.CMD_ChatMessage, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_ChatMessage("early"));
        client.StepUntil(() => NetworkManager.ServerPeer is not null, "the first connection");
        Assert.Equal(LoadingPanelManager.ReceivingRoomListText, client.LoadingLabel.Text);

        PacketSender.SendPacket(PT.CMD_ChatMessage, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_ChatMessage("after"));
        Assert.True(server.WaitFor(s => s.Packets.Any(p => Text(p).Contains("after"))), "a send once connected arrives");
        // A restart while connected makes a new connection, which again opens with the request.
        client.Manager.StartClient();
        // The restart must clear the peer at once, before any step; otherwise the wait below could
        // be met by the old connection.
        Assert.Null(NetworkManager.ServerPeer);
        client.StepUntil(() => NetworkManager.ServerPeer is not null && server.ConnectionCount == 2, "the second connection");
        Assert.True(server.WaitFor(s => s.FirstPacketPerConnection().Count == 2), "both connections sent something");

        // A type byte of 0x00 followed by a one-byte body sent twice, which makes three bytes.
        Assert.All(server.FirstPacketPerConnection(), first => Assert.Equal(new byte[] { 0x00, 0x00, 0x00 }, first));
        Assert.Equal(DeliveryMethod.ReliableUnordered, server.Packets[0].Method);
        Assert.DoesNotContain(server.Packets, p => Text(p).Contains("early"));
    }

    /// <summary>
    /// Bytes that are not text may decode to junk, which does no harm because callers only search
    /// for a plain ASCII marker.
    /// </summary>
    private static string Text(ServerPacket packet) => System.Text.Encoding.UTF8.GetString(packet.Bytes);

    /// <summary>
    /// Tries both moments without a peer: before the first connection (value 1) and during a
    /// restart (value 2). Such packets must be dropped, not queued for the next connection.
    /// </summary>
    [Fact]
    public void Sending_without_a_connection_sends_nothing_and_reports_nothing()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();

        PacketSender.SendPacket(PT.CMD_KillPlayer, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_KillPlayer(1));
        client.Connect(server);
        // The single packet is the room list request, so the kill sent before connecting did not
        // follow it.
        Assert.True(server.WaitFor(s => s.Packets.Count == 1));
        client.Manager.StartClient();
        client.StepUntil(() => server.DisconnectCount == 1, "the old connection to close");
        // Between the restart and the new peer-connected event there is no peer to send to.
        PacketSender.SendPacket(PT.CMD_KillPlayer, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_KillPlayer(2));
        client.StepUntil(() => NetworkManager.ServerPeer is not null, "the new connection");
        // Extra stepping gives a packet that was wrongly kept time to arrive before its absence is
        // asserted.
        client.StepFor(60);

        Assert.DoesNotContain(server.Packets, p => p.Bytes[0] == (byte)PT.CMD_KillPlayer);
        Assert.Equal(0, client.Runtime.Log.ErrorCount);
    }

    public static TheoryData<DeliveryMethod> DeliveryModes => new() { DeliveryMethod.ReliableUnordered, DeliveryMethod.Unreliable };

    [Theory]
    [MemberData(nameof(DeliveryModes))]
    public void A_sent_packet_is_the_type_byte_and_the_record_twice_with_the_callers_delivery_mode(DeliveryMethod mode)
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);

        // 258 is 0x0102, written low byte first as 02 01; behind the type byte 0F the pair appears
        // twice, giving the five bytes expected below.
        PacketSender.SendPacket(PT.CMD_KillPlayer, mode, new PacketsCMD.CMD_KillPlayer(258));
        var record = new PacketsCMD.CMD_JoinLobi("R-1", "Ünal", 3);
        PacketSender.SendPacket(PT.CMD_JoinLobi, mode, record);
        Assert.True(server.WaitFor(s => s.Packets.Count == 3), "request plus two sends");

        // Skips the room list request that opens the connection.
        var sent = server.Packets.Skip(1).ToList();
        Assert.Equal(new byte[] { 0x0F, 0x02, 0x01, 0x02, 0x01 }, sent[0].Bytes);
        // The expected body comes from the record's own serializer, so this part checks the type
        // byte and the doubling, not the layout of the fields.
        var writer = new PacketWriter();
        record.Serialize(writer);
        byte[] once = writer.ToArray();
        Assert.Equal([(byte)PT.CMD_JoinLobi, .. once, .. once], sent[1].Bytes);
        Assert.All(sent, p => Assert.Equal(mode, p.Method));
    }

    [Fact]
    public void Wrong_key_is_refused_and_the_key_never_reaches_the_log()
    {
        using var server = new RecordingServer(key: "right-key");
        using var client = new ClientFixture();

        NetworkSettings.ApplyOverrides("127.0.0.1", server.Port, "wrong-key-7f3a");
        client.Manager.StartClient();
        // A refusal leaves no state to wait for, so the client is stepped for a fixed time and
        // then checked for having no peer.
        client.StepFor(400);

        Assert.Null(NetworkManager.ServerPeer);
        Assert.Equal(0, server.ConnectionCount);
        Assert.DoesNotContain(client.Host.LogLines, l => l.Contains("wrong-key-7f3a"));
    }

    [Fact]
    public void BeforeConnect_sees_the_resolved_endpoint_and_may_redirect_it()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        ServerEndpoint? seen = null;
        // The hook receives the endpoint worked out from the settings and returns the one to dial.
        // With no overrides applied here, it should see the three defaults, while LastEndpoint
        // holds the redirected port.
        NetworkManager.BeforeConnect = endpoint =>
        {
            seen = endpoint;
            // As the desktop does after starting an embedded server on a port of its own.
            return endpoint with { Host = "127.0.0.1", Port = server.Port };
        };

        client.Manager.StartClient();
        client.StepUntil(() => NetworkManager.ServerPeer is not null, "the redirected connection");

        Assert.Equal(new ServerEndpoint(NetworkSettings.DefaultAddress, NetworkSettings.DefaultPort, NetworkSettings.DefaultConnectionKey), seen);
        Assert.Equal(server.Port, client.Manager.LastEndpoint!.Value.Port);
    }

    [Fact]
    public void A_throwing_BeforeConnect_is_logged_and_the_resolved_endpoint_is_used()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        // Points the resolved endpoint at the server, so reaching it proves the client fell back
        // to that endpoint after the hook threw.
        NetworkSettings.ApplyOverrides("127.0.0.1", server.Port, null);
        NetworkManager.BeforeConnect = _ => throw new InvalidOperationException("embedded server failed");

        client.Manager.StartClient();
        client.StepUntil(() => NetworkManager.ServerPeer is not null, "the connection");

        Assert.Contains(client.Host.LogLines, l => l.Contains("NetworkManager.BeforeConnect") && l.Contains("embedded server failed"));
    }

    [Fact]
    public void Per_frame_poll_runs_the_handlers_on_the_main_thread_inside_a_step()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, long Frame)>();
        PacketEvents.RPC_ChatMessage.Add(_ => seen.Add((Environment.CurrentManagedThreadId, Time.FrameCount)));

        server.SendTracked(PT.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage("hi"));
        // The acknowledgement shows the packet has reached the client while no frame has run. The
        // short sleep then gives a handler wrongly called on the network thread time to show up in
        // the list.
        Assert.True(server.WaitFor(s => s.DeliveredCount == 1), "the client acknowledged the line");
        Thread.Sleep(20);
        Assert.Empty(seen);
        long before = Time.FrameCount;
        client.Step();

        var (thread, frame) = Assert.Single(seen);
        Assert.Equal(mainThread, thread);
        // The handler reads the counter during the step, so it sees exactly one more than the
        // value taken just before.
        Assert.Equal(before + 1, frame);
    }
}
