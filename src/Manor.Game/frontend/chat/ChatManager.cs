using LiteNetLib;
using Manor.Engine;
using Manor.Engine.UI;
using Manor.Protocol;

namespace Manor.Game;

/// <summary>
/// The text chat: a submitted line goes to the server, and every line the server relays (one's own included)
/// is appended to the conversation on a line of its own. Lines come from other players, so the
/// conversation label draws them as plain text.
/// </summary>
public class ChatManager : Component
{
    public InputField? inputField;
    public Label? chatText;
    public ModalWindow? chatPanel;

    private readonly Action<string> _onSubmit;
    private readonly Action<PacketsRPC.RPC_ChatMessage> _onReceived;

    public ChatManager()
    {
        _onSubmit = SendMessage;
        _onReceived = OnReceivedChatMessage;
    }

    protected override void OnCreate()
    {
        if (inputField is not null) inputField.OnSubmit += _onSubmit;
        PacketEvents.RPC_ChatMessage.Add(_onReceived);
    }

    protected override void OnDestroy()
    {
        if (inputField is not null) inputField.OnSubmit -= _onSubmit;
        PacketEvents.RPC_ChatMessage.Remove(_onReceived);
    }

    public void SendMessage(string text)
    {
        if (inputField is null || string.IsNullOrEmpty(inputField.Text)) return;
        PacketSender.SendPacket(PacketTypes.Type.CMD_ChatMessage, DeliveryMethod.ReliableUnordered,
            new PacketsCMD.CMD_ChatMessage(text));
        inputField.Text = string.Empty;
    }

    public void OnReceivedChatMessage(PacketsRPC.RPC_ChatMessage data)
    {
        if (chatText is null) return;
        chatText.Text = chatText.Text + "\n" + data.Message;
    }
}
