/*
 * Checks the cost of wrong room identifiers and the form of right ones. One client guesses until
 * it is disconnected, another mistypes a few times and still gets in, and a third joins with an
 * identifier in the wrong case and padded with spaces.
 */
using Manor.Server.Tests.Support;
using static Manor.Protocol.PacketsCMD;
using Code = Manor.Protocol.InfoCodeTypes.Type;
using PT = Manor.Protocol.PacketTypes.Type;

namespace Manor.Server.Tests;

/// <summary>Private rooms are reached only by identifier, so guessing identifiers must be slow and costly.</summary>
public sealed class GuessingTests
{
    [Fact]
    public void Failed_joins_are_strikes_and_a_guesser_is_disconnected()
    {
        // The room entry limit is raised out of the way, so that strikes for refused joins alone
        // cause the disconnect.
        using var h = new ServerHarness(o => o.RoomEntryBurst = 1000);
        RawClient[] room = h.Room(2, isPrivate: true);
        RawClient guesser = h.Connect("guesser");

        for (int i = 0; i < ServerDefaults.BadPacketsBeforeKick + 5; i++)
        {
            // Five letters and five digits give ten characters, the length of a private room's
            // identifier.
            guesser.Send(PT.CMD_JoinLobi, new CMD_JoinLobi($"GUESS{i:D5}", "guesser", 0));
        }

        h.WaitUntil(() => !guesser.IsConnected, "the guesser is dropped");
        Assert.Equal(0, guesser.CountInfo(Code.RPC_ConnectedLobby));
        Assert.InRange(h.Counters.DroppedRefused, ServerDefaults.BadPacketsBeforeKick, ServerDefaults.BadPacketsBeforeKick + 1);
        Assert.True(room[0].IsConnected && room[1].IsConnected);
    }

    [Fact]
    public void A_few_mistyped_identifiers_are_forgiven()
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom(isPrivate: true);
        RawClient typist = h.Connect();

        for (int i = 0; i < 3; i++)
        {
            typist.Send(PT.CMD_JoinLobi, new CMD_JoinLobi("TYPO" + i, "typist", 0));
        }

        h.Sync(typist);
        h.Join(typist, h.RoomIdOf(host));
        Assert.Equal(0, h.Counters.PeersKicked);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 6)]
    public void Private_rooms_get_longer_identifiers_that_still_join_as_typed(bool isPrivate, int length)
    {
        using var h = new ServerHarness();
        RawClient host = h.CreateRoom(isPrivate: isPrivate);
        string id = h.RoomIdOf(host);

        // The tripled braces leave a regex count after interpolation, such as {10} for a private
        // room.
        Assert.Matches($"^[{RoomIds.Alphabet}]{{{length}}}$", id);
        RawClient friend = h.Connect();
        h.Join(friend, "  " + id.ToLowerInvariant() + " ");
        Assert.Equal(id, h.RoomIdOf(friend));
    }
}
