using Manor.Game.Match;
using Manor.Game.Tests.Match.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Online;

/// <summary>
/// The match is lost when nobody is left standing, even where no catch of this client's own judged it: two
/// players caught in the same moment each judged their own catch while the other still stood, and the last
/// one standing may leave instead of being caught. A notice that leaves nobody standing sends the loss.
/// </summary>
public sealed class LossWithNobodyStandingTests
{
    private static readonly (ushort, string, byte, float)[] Players = [(31, "Local", 0, -1f), (32, "Other", 1, 1f)];

    [Theory]
    // local body's tag before the notice, player named by the notice, loss sent
    [InlineData("unconscious", 32, true)]
    [InlineData("Player", 32, false)]
    [InlineData("unconscious", 77, false)]
    public void A_catch_notice_sends_the_loss_only_when_it_leaves_nobody_standing(string localTag, int caught, bool lost)
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(31, Players), () => m.Bodies().Count == 2, "the bodies");
        var local = m.Body(31)!.Owner;
        local.Tag = localTag;

        m.Deliver(PacketTypes.Type.RPC_KilledPlayer, new PacketsRPC.RPC_KilledPlayer((ushort)caught), () => caught != 32 || m.Body(32)!.Owner.Tag == GameManager.UnconsciousTag, "the catch notice");
        m.Client.StepFor(50);

        Assert.Equal(lost, m.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_LostGame));
        // The notice never stands anybody up or lays the local player down.
        Assert.Equal(localTag, local.Tag);
    }

    [Theory]
    // tags of the staying local body and of the leaving body, loss sent
    [InlineData("unconscious", "Player", true)]
    [InlineData("Player", "Player", false)]
    [InlineData("unconscious", "unconscious", false)]
    public void The_last_one_standing_leaving_ends_the_match_for_those_lying_fainted(string localTag, string leaverTag, bool lost)
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.LoadMatch();
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(31, Players), () => m.Bodies().Count == 2, "the bodies");
        m.Body(31)!.Owner.Tag = localTag;
        m.Body(32)!.Owner.Tag = leaverTag;

        m.Deliver(PacketTypes.Type.RPC_LobiPlayerDisconnected, new PacketsRPC.RPC_LobiPlayerDisconnected(32), () => m.Bodies().Count == 1, "the leave");
        m.Client.StepFor(50);

        Assert.Equal(lost, m.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_LostGame));
    }
}
