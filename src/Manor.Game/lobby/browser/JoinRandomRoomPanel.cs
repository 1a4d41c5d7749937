using LiteNetLib;
using Manor.Engine;
using Manor.Protocol;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>Asks the server for any open room, or a new one; credits are tested in the lobby room.</summary>
public class JoinRandomRoomPanel : Component
{
    public void JoinRandomRoom()
    {
        if (!JoinRequests.Connected()) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_JoinOrCreateRandomLobi, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_JoinOrCreateRandomLobi(ShopKeys.StoredPlayerName, ShopKeys.WornSkinByte));
        JoinWatch.Live?.Expect(JoinWatch.NoAnswerText);
    }
}
