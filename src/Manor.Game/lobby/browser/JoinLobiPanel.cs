using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Lobby;

/// <summary>Joins a room by the identifier the player typed, exactly as typed; credits are tested in the lobby room.</summary>
public class JoinLobiPanel : Component
{
    public InputField? LobbyIDText;

    public void JoinLobby()
    {
        string id = LobbyIDText?.Text ?? string.Empty;
        if (!JoinRequests.Connected()) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_JoinLobi, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_JoinLobi(id, ShopKeys.StoredPlayerName, ShopKeys.WornSkinByte));
        JoinWatch.Live?.Expect(JoinWatch.UnknownRoomText(PlayerNames.Cut(id, PlayerNames.MaxRoomNameLength)));
    }
}
