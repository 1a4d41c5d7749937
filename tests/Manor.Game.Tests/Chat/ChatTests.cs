/*
 * Drives the lobby chat through its widgets and checks both ends: the CMD_ChatMessage records kept
 * by the loopback server and the text held by the ChatText label. Every test starts from InLobby,
 * which hands over a client already in the lobby. Outgoing tests wait for a record before
 * comparing the lines sent; incoming ones send RPC_ChatMessage from the server and step until the
 * label shows it.
 */
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.UI;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using Manor.Game.Frontend;
using Manor.Game.Net;

namespace Manor.Game.Tests.Chat;

/// <summary>The chat in the lobby's corner, against a recording server over loopback.</summary>
public sealed class ChatTests
{
    /// <summary>
    /// The caller owns the returned client and must dispose it. If entering the lobby throws, no
    /// caller holds the reference yet, so it is disposed here before the exception goes on.
    /// </summary>
    private static LobbyClient InLobby()
    {
        var client = new LobbyClient(credits: 3);
        try
        {
            client.EnterLobbyAndWaitForRequest();
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    private static List<string> SentLines(LobbyClient client)
        => client.Server.Records<PacketsCMD.CMD_ChatMessage>(PacketTypes.Type.CMD_ChatMessage).Select(r => r.Message).ToList();

    private static ChatManager Chat(LobbyClient client) => client.Runtime.FindFirst<ChatManager>()!;

    [Fact]
    public void Submitting_a_line_sends_one_record_and_empties_the_field_without_echoing_it()
    {
        using var client = InLobby();

        Assert.True(client.Ui.Type("ChatInput", "hi\n"));

        Assert.True(client.Server.WaitFor(s => SentLines(client).Count > 0));
        // The wait above ends at the first record, so stepping on gives a duplicate time to arrive
        // before the exact comparison.
        client.StepFor(50);
        Assert.Equal(["hi"], SentLines(client));
        Assert.Equal(string.Empty, client.Ui.FindWidget<InputField>("ChatInput")!.Text);
        Assert.Equal(string.Empty, client.Text("ChatText"));
    }

    [Fact]
    public void An_empty_line_sends_nothing()
    {
        using var client = InLobby();

        // Both ways of submitting are tried on the empty field: a typed newline and the Send
        // button.
        Assert.True(client.Ui.Type("ChatInput", "\n"));
        Assert.True(client.Ui.Click("Send"));
        client.Host.Step();
        // A real line afterwards: if the empty ones had gone out they would arrive before it.
        Assert.True(client.Ui.Type("ChatInput", "boo\n"));

        Assert.True(client.Server.WaitFor(s => SentLines(client).Count > 0));
        client.StepFor(50);
        Assert.Equal(["boo"], SentLines(client));
    }

    [Fact]
    public void The_send_button_submits_what_was_typed()
    {
        using var client = InLobby();

        Assert.True(client.Ui.Type("ChatInput", "over here"));
        Assert.True(client.Ui.Click("Send"));

        Assert.True(client.Server.WaitFor(s => SentLines(client).Count > 0));
        Assert.Equal(["over here"], SentLines(client));
    }

    [Fact]
    public void Received_lines_each_stand_on_their_own_line()
    {
        using var client = InLobby();

        client.Server.Send(PacketTypes.Type.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage("hello"));
        // Only the second line is waited for; the exact comparison below then shows that the first
        // came before it.
        client.Receive(PacketTypes.Type.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage("anyone there?"),
            () => client.Text("ChatText").EndsWith("there?", StringComparison.Ordinal), "the second line");

        // A newline goes in front of each line rather than after it, so the label's text begins
        // with one.
        Assert.Equal("\nhello\nanyone there?", client.Text("ChatText"));
    }

    [Fact]
    public void Markup_in_a_received_line_is_shown_as_typed()
    {
        using var client = InLobby();
        const string line = "<color=#ff0000><size=300%>BOO</size></color>";

        // A length above 1 means that more than the leading newline has been added.
        client.Receive(PacketTypes.Type.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage(line),
            () => client.Text("ChatText").Length > 1, "the line");

        var label = client.Ui.FindWidget<Label>("ChatText")!;
        Assert.False(label.RichText);
        Assert.Equal("\n" + line, label.ShownText);
        // What is painted is the raw text, at the label's own size and colour.
        var runs = client.Ui.BuildDrawList().Where(c => c.Kind == DrawKind.Text && c.Text is { } t && t.Contains("BOO", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(runs);
        Assert.Contains(runs, r => r.Text!.Contains("<size=300%>", StringComparison.Ordinal));
        Assert.All(runs, r => Assert.Equal(label.Color, r.Color));
    }

    [Fact]
    public void Enter_gives_the_chat_field_the_keyboard_and_a_second_enter_does_not_send_an_empty_line()
    {
        using var client = InLobby();
        var field = client.Ui.FindWidget<InputField>("ChatInput")!;
        Assert.False(field.IsFocused);

        client.Runtime.GetSystem<InputSystem>().Scripted.PressKey(Key.Enter);
        client.Host.Step();
        client.Host.Step();

        Assert.True(field.IsFocused);
        Assert.True(client.Ui.IsTyping);

        // The field now has focus but no text, so this press is the empty submit, while the first
        // one found the field without focus.
        client.Runtime.GetSystem<InputSystem>().Scripted.PressKey(Key.Enter);
        client.StepFor(60);
        Assert.Empty(SentLines(client));
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void The_open_chat_button_opens_a_closed_chat_window()
    {
        using var client = InLobby();
        var chat = Chat(client);
        chat.chatPanel!.Close();
        client.Host.Step();
        Assert.False(client.IsVisible("ChatInput"));

        // The button is created here and OnClick is called directly, so the test covers the
        // handler and not the hit test of a real click.
        var button = new SceneObject("OpenChat").AddComponent<OpenChatButton>();
        button.OnClick();
        client.Host.Step();

        Assert.True(chat.chatPanel.IsOpen);
        Assert.True(client.IsVisible("ChatInput"));
    }

    [Fact]
    public void The_chat_lets_go_of_its_field_and_its_hub_when_destroyed()
    {
        using var client = InLobby();
        var chat = Chat(client);
        // Kept from before the destroy, because typing into this field afterwards would still send
        // a line if the chat had left its handler attached.
        var field = chat.inputField!;
        // The hub is reached statically, so a subscriber left over from elsewhere would be counted
        // too. One here and zero after the destroy show that the chat added and removed itself.
        Assert.Equal(1, PacketEvents.RPC_ChatMessage.Count);

        SceneObject.Destroy(chat.Owner);
        client.Host.Step();
        field.TypeText("still here\n");
        client.StepFor(60);

        Assert.Equal(0, PacketEvents.RPC_ChatMessage.Count);
        Assert.Empty(SentLines(client));
    }
}
