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
        => PacketSender.SendPacket(PacketTypes.Type.CMD_JoinLobi, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_JoinLobi(LobbyIDText?.Text ?? string.Empty, ShopKeys.StoredPlayerName, ShopKeys.WornSkinByte));
}
