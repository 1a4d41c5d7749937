using LiteNetLib;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Protocol;
using Manor.Game.Net;

namespace Manor.Game.Frontend;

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

    /// <summary>Enter (while no field has the keyboard) opens the chat and gives its field the keyboard.</summary>
    public bool focusOnEnter;

    private readonly Action<string> _onSubmit;
    private readonly Action<PacketsRPC.RPC_ChatMessage> _onReceived;
    private readonly Subscriptions _subscriptions = new();

    public ChatManager()
    {
        _onSubmit = SendMessage;
        _onReceived = OnReceivedChatMessage;
    }

    protected override void OnCreate()
    {
        if (inputField is not null) inputField.OnSubmit += _onSubmit;
        _subscriptions.On(PacketEvents.RPC_ChatMessage, _onReceived);
    }

    protected override void OnDestroy()
    {
        if (inputField is not null) inputField.OnSubmit -= _onSubmit;
        _subscriptions.Dispose();
    }

    protected override void OnUpdate()
    {
        if (!focusOnEnter || inputField is null) return;
        if (!Input.GetKeyDown(Key.Enter) && !Input.GetKeyDown(Key.KeypadEnter)) return;
        var ui = Owner.Runtime.GetSystem<UiSystem>();
        // The Enter that just submitted a line, or that belongs to another field, is not ours.
        if (ui.IsTyping || ui.EnterHandledThisFrame) return;
        if (chatPanel is { IsOpen: false } panel) panel.Open();
        inputField.Focus();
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
