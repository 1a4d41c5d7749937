/*
 * Sends packets from a RecordingServer to a connected client and checks where each one ends up: at
 * a subscriber of its hub, or in one of the manager's drop counters. Tests start the server first,
 * then the fixture, then connect, because Connect needs the server's port. Nothing is handled
 * until the client is stepped, so a test sends, steps until a sign of arrival, and then asserts.
 * Where a stray extra call would be a failure, it keeps stepping a little longer before looking.
 */
using LiteNetLib;
using Manor.Game.Tests.Net.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using PT = Manor.Protocol.PacketTypes.Type;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public sealed class DispatchTests
{
    /// <summary>Each server-to-client record type, the hub it must reach, and a sample record with non-default values.</summary>
    public static TheoryData<PT, string, IPacketRecord> Routes => new()
    {
        { PT.RPC_OyuncuCanlandi, "RPC_ResurrectedPlayer", new PacketsRPC.RPC_ResurrectedPlayer(7) },
        { PT.RPC_KilledPlayer, "RPC_KilledPlayer", new PacketsRPC.RPC_KilledPlayer(513) },
        { PT.RPC_LobiList, "RPC_LobiList", new PacketsRPC.RPC_LobiList(["A1"], ["Crypt"], [2], [4], [true], [1], [0]) },
        { PT.RPC_LobiDatas, "RPC_LobiDatas", new PacketsRPC.RPC_LobiDatas("A1", 3, [3, 4], ["me", "you"], [0, 1], 2, 4, true, "Crypt", false) },
        { PT.RPC_NewLobiPlayer, "RPC_NewLobiPlayer", new PacketsRPC.RPC_NewLobiPlayer(4, "Şule", 2) },
        { PT.RPC_PlayerPosition, "RPC_PlayerPosition", new PacketsRPC.RPC_PlayerPosition(2, 1.5f, -2f, 3.25f, true) },
        { PT.RPC_PlayerRotation, "RPC_PlayerRotation", new PacketsRPC.RPC_PlayerRotation(2, 270f, false) },
        { PT.RPC_ChangedLobiDataForLobiList, "RPC_ChangedLobiDataForLobiList", new PacketsRPC.RPC_ChangedLobiDataForLobiList("B2", "Attic", 0, 3, false, 3, 0) },
        { PT.RPC_LobiPlayerDisconnected, "RPC_LobiPlayerDisconnected", new PacketsRPC.RPC_LobiPlayerDisconnected(9) },
        { PT.RPC_ChangedLobiSettings, "RPC_ChangedLobiSettings", new PacketsRPC.RPC_ChangedLobiSettings(2, 3, true) },
        { PT.RPC_ChangedHost, "RPC_ChangedHost", new PacketsRPC.RPC_ChangedHost(5) },
        { PT.RPC_GameDatas, "RPC_GameDatas", new PacketsRPC.RPC_GameDatas(1, [1, 2], ["a", "b"], [0, 1], [1, 2], [0, 0], [3, 4], [90, 180], ["k1"], [5]) },
        { PT.RPC_PlayerAnimation, "RPC_PlayerAnimation", new PacketsRPC.RPC_PlayerAnimation(3, -2, false) },
        { PT.RPC_OpenDoor, "RPC_OpenDoor", new PacketsRPC.RPC_OpenDoor(12, 1f, 2f, 3f) },
        { PT.RPC_CloseDoor, "RPC_CloseDoor", new PacketsRPC.RPC_CloseDoor(12) },
        { PT.RPC_OpenCubBoardDoor, "RPC_OpenCubBoardDoor", new PacketsRPC.RPC_OpenCubBoardDoor(33) },
        { PT.RPC_UnLockDoor, "RPC_UnLockDoor", new PacketsRPC.RPC_UnLockDoor(14) },
        { PT.RPC_TakeItem, "RPC_TakeItem", new PacketsRPC.RPC_TakeItem(200) },
        { PT.RPC_InventoryChanged, "RPC_InventoryChanged", new PacketsRPC.RPC_InventoryChanged([true, false, true], true, false, true, false, true, false, true, false) },
        { PT.RPC_ChatMessage, "RPC_ChatMessage", new PacketsRPC.RPC_ChatMessage("hello there") },
    };

    /// <summary>
    /// Runs once per row of Routes: the sample travels over a real connection, and the recorder
    /// reports which hub was invoked and with what record. Non-default sample values matter because
    /// a field that the decoder skipped would come back as its default and change the compared
    /// bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_record_type_reaches_its_own_hub_decoded(PT type, string hub, IPacketRecord sample)
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        var recorder = new HubRecorder();

        server.SendRaw(Frame(type, sample));
        client.StepUntil(() => recorder.Calls.Count > 0, $"{type} to arrive");
        // StepUntil returns at the first call, so these extra steps let a second, wrong hub or a
        // repeated dispatch show up before Assert.Single counts the calls.
        client.StepFor(30);

        var (calledHub, record) = Assert.Single(recorder.Calls);
        Assert.Equal(hub, calledHub);
        // Both records are serialized again and compared as bytes. Array members, as in
        // RPC_LobiList, compare by reference under default equality, so a correctly decoded copy
        // would not equal the sample directly.
        Assert.Equal(Bytes(sample), Bytes((IPacketRecord)record));
    }

    /// <summary>
    /// Keeps the theory above complete: a hub without a row in Routes, or a row naming a hub that
    /// does not exist, makes the two sets differ. Order does not matter, since both sides are sets.
    /// </summary>
    [Fact]
    public void The_route_table_covers_every_hub()
    {
        var routed = Routes.Select(row => (string)row[1]).ToHashSet();
        Assert.Equal(HubRecorder.HubFields.Select(f => f.Name).ToHashSet(), routed);
    }

    /// <summary>
    /// Unroutable type bytes must reach no hub, load no scene and leave the peer connected, while
    /// each one raises IgnoredPackets by one. RPC_ChatMessage is 37, so 38 is the first value past
    /// it and 255 is the largest a byte can hold.
    /// </summary>
    [Fact]
    public void Client_to_server_types_and_values_above_37_are_ignored_and_the_connection_stays()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        var recorder = new HubRecorder();
        int infoCodes = 0;
        InfoCodeEvents.RPC_FinishGame.Add(() => infoCodes++);

        byte[] ignored = [0, 5, 13, 16, 38, 99, 255];
        foreach (byte type in ignored)
        {
            // Shaped like real records so that a wrong route would decode them.
            server.SendRaw([type, 0x1B, 0x1B, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00]);
        }
        // A valid packet goes last to show that dispatch still works after the ignored ones.
        // Reliable packets may be handled out of order, so its arrival alone does not prove the
        // others were processed; the steps that follow give late ones time to be counted.
        server.Send(PT.RPC_KilledPlayer, new PacketsRPC.RPC_KilledPlayer(1));
        client.StepUntil(() => recorder.Calls.Count > 0, "the packet after the ignored ones");
        client.StepFor(30);

        Assert.Equal("RPC_KilledPlayer", Assert.Single(recorder.Calls).Hub);
        Assert.Equal(0, infoCodes);
        // Seven types were sent, so the counter must read exactly 7; the valid packet does not add
        // to it.
        Assert.Equal(ignored.Length, client.Manager.IgnoredPackets);
        Assert.NotNull(NetworkManager.ServerPeer);
        Assert.Empty(client.LoadedScenes);
    }

    /// <summary>
    /// The check for subscribers comes before decoding. The broken RPC_LobiList therefore counts as
    /// an unsubscribed drop, not a malformed one, and leaves no line in the log.
    /// </summary>
    [Fact]
    public void A_record_with_an_empty_hub_is_dropped_without_being_decoded()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        int chats = 0;
        // Only the chat hub gets a handler. A HubRecorder would subscribe to RPC_LobiList too, and
        // the packet would then be decoded instead of dropped for want of a listener.
        PacketEvents.RPC_ChatMessage.Add(_ => chats++);

        // Malformed on purpose: decoding it would log a failure.
        server.SendRaw([(byte)PT.RPC_LobiList, 0x05, 0x00]);
        server.Send(PT.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage("next"));
        client.StepUntil(() => chats == 1, "the chat line after the dropped list");

        Assert.Equal(1, client.Manager.UnsubscribedDrops);
        Assert.Equal(0, client.Manager.MalformedDrops);
        Assert.DoesNotContain(client.Host.LogLines, l => l.Contains("RPC_LobiList"));
    }

    /// <summary>
    /// Each key is the text the log line must carry: the type's name with its number. The
    /// RPC_KilledPlayer row, for example, has one byte where the ushort PlayerID needs two, and the
    /// RPC_InfoCode row ends right after the type byte, with no code to read.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedPackets => new()
    {
        { "RPC_ChatMessage (37)", [(byte)PT.RPC_ChatMessage, 0x0A, 0x00, 0x00, 0x00, 0x61, 0x62] },
        { "RPC_KilledPlayer (18)", [(byte)PT.RPC_KilledPlayer, 0x01] },
        { "RPC_LobiList (19)", [(byte)PT.RPC_LobiList, 0x00, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "RPC_OpenDoor (31)", [(byte)PT.RPC_OpenDoor, 0x02, 0x00, 0x00] },
        { "RPC_InfoCode (27)", [(byte)PT.RPC_InfoCode] },
    };

    /// <summary>
    /// One bad record must cost only itself: no hub hears a half-read record, the counter rises by
    /// one, and the info code sent alongside is still delivered over the same connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedPackets))]
    public void A_record_that_fails_to_decode_is_dropped_with_a_line_naming_its_type_and_the_connection_stays(string typeName, byte[] packet)
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        var recorder = new HubRecorder();
        int infoCodes = 0;
        InfoCodeEvents.RPC_StartEnemy.Add(() => infoCodes++);

        server.SendRaw(packet);
        server.SendInfoCode(InfoCodeTypes.Type.RPC_StartEnemy);
        // Both travel reliable but unordered: either may be handled first.
        client.StepUntil(() => infoCodes == 1 && client.Manager.MalformedDrops == 1, "the malformed packet dropped and the good one after it");

        Assert.Empty(recorder.Calls);
        Assert.Equal(1, client.Manager.MalformedDrops);
        // Matches a whole log line, not a part of one. The second row expects "Dropped
        // RPC_KilledPlayer (18): the record failed to decode.", so changing the wording or the
        // enum member's name breaks this test.
        Assert.Contains($"Dropped {typeName}: the record failed to decode.", client.Host.LogLines);
        Assert.NotNull(NetworkManager.ServerPeer);
    }

    /// <summary>
    /// A packet yields at most one record, however long it is. The ushort is little-endian, so
    /// 0x02, 0x01 reads as 2 + 1 * 256 = 258 and 0x03, 0x00 as 3. Were the repeated bytes in the
    /// first packet dispatched as well, the list would hold 258 twice.
    /// </summary>
    [Fact]
    public void Bytes_after_the_first_record_are_ignored()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        var killed = new List<ushort>();
        PacketEvents.RPC_KilledPlayer.Add(r => killed.Add(r.PlayerID));

        // A server may send the record twice, as clients do, or trail anything.
        server.SendRaw([(byte)PT.RPC_KilledPlayer, 0x02, 0x01, 0x02, 0x01]);
        server.SendRaw([(byte)PT.RPC_KilledPlayer, 0x03, 0x00, 0xFF]);
        client.StepUntil(() => killed.Count == 2, "both packets");

        Assert.Equal([258, 3], killed);
    }

    /// <summary>
    /// Faults are contained per subscriber, not per packet or per poll: the handlers after a
    /// throwing one on the same hub still run, and so do the events queued behind it.
    /// </summary>
    [Fact]
    public void A_throwing_subscriber_loses_no_other_event_of_the_same_poll()
    {
        using var server = new RecordingServer();
        using var client = new ClientFixture();
        client.Connect(server);
        var seen = new List<string>();
        // The throwing handler is added before the recording one on purpose. In the other order,
        // the recorder would have run already and the test could not tell whether the hub goes on
        // after a fault.
        PacketEvents.RPC_KilledPlayer.Add(r => throw new InvalidOperationException($"subscriber fault {r.PlayerID}"));
        PacketEvents.RPC_KilledPlayer.Add(r => seen.Add($"killed {r.PlayerID}"));
        PacketEvents.RPC_ChatMessage.Add(r => seen.Add($"chat {r.Message}"));
        InfoCodeEvents.RPC_HitWood.Add(() => throw new InvalidOperationException("info fault"));
        InfoCodeEvents.RPC_HitWood.Add(() => seen.Add("hit wood"));

        // SendTracked feeds DeliveredCount, which lets the test wait for the acknowledgements
        // without stepping the client, so nothing is dispatched too early.
        server.SendTracked(PT.RPC_KilledPlayer, new PacketsRPC.RPC_KilledPlayer(1));
        server.SendTracked(PT.RPC_InfoCode, new PacketsRPC.RPC_InfoCode((byte)InfoCodeTypes.Type.RPC_HitWood));
        server.SendTracked(PT.RPC_KilledPlayer, new PacketsRPC.RPC_KilledPlayer(2));
        server.SendTracked(PT.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage("still here"));
        // All four acknowledged: they wait in the client's queue, so the next poll takes them together.
        Assert.True(server.WaitFor(s => s.DeliveredCount == 4), "the client acknowledged all four");
        client.Step();

        Assert.Equal(["killed 1", "hit wood", "killed 2", "chat still here"], seen);
        // Three faults are logged: the RPC_KilledPlayer handler throws once for each of its two
        // packets, and the RPC_HitWood handler once.
        Assert.Equal(3, client.Host.LogLines.Count(l => l.Contains("subscriber fault") || l.Contains("info fault")));
        Assert.NotNull(NetworkManager.ServerPeer);
    }

    /// <summary>
    /// Builds a whole packet as the client expects it: the type in one byte, then the record's own
    /// fields.
    /// </summary>
    private static byte[] Frame(PT type, IPacketRecord record)
    {
        var writer = new PacketWriter();
        writer.Put((byte)type);
        record.Serialize(writer);
        return writer.ToArray();
    }

    /// <summary>
    /// Serializes the fields alone, without the type byte, because a decoded record is compared by
    /// its content after dispatch has used up that byte.
    /// </summary>
    private static byte[] Bytes(IPacketRecord record)
    {
        var writer = new PacketWriter();
        record.Serialize(writer);
        return writer.ToArray();
    }
}
