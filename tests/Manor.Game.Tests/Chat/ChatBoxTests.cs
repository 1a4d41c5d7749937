/*
 * Sends one long chat line of tags, unbroken letters and emoji through a lobby client, then checks
 * the label's text and its layout runs for width, split characters and losses.
 */
using Manor.Engine.UI;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Chat;

/// <summary>A relayed line, whoever wrote it, stays plain text inside the chat box.</summary>
public sealed class ChatBoxTests
{
    [Fact]
    public void A_long_unbroken_line_wraps_inside_the_box_between_whole_characters_and_shows_as_typed()
    {
        using var client = new LobbyClient(credits: 3);
        client.EnterLobbyAndWaitForRequest();
        // Each bat is a surrogate pair, so the 30 of them take 60 chars, and a break chosen by
        // char index could fall inside one.
        string line = "Margarethe: <b>" + new string('W', 120) + string.Concat(Enumerable.Repeat("🦇", 30)) + "</b>";
        var label = client.Ui.FindWidget<Label>("ChatText")!;
        client.Receive(PacketTypes.Type.RPC_ChatMessage, new PacketsRPC.RPC_ChatMessage(line), () => label.Text.Contains("Margarethe", StringComparison.Ordinal), "the line");
        client.Host.Step();
        client.Ui.RefreshLayout();

        Assert.False(label.RichText);
        Assert.Equal("\n" + line, label.ShownText);
        var layout = label.GetLayout(label.ScreenRect.Width, 1f, client.Ui.TextMeasurer);
        Assert.True(layout.LineCount > 3);
        Assert.All(layout.Runs, r =>
        {
            Assert.True(r.X + r.Width <= label.ScreenRect.Width + 0.5f, $"'{r.Text}' runs out of the box");
            // A run that ended on a high surrogate would leave its low half to open the next run.
            Assert.False(char.IsHighSurrogate(r.Text[^1]), "a bat split in two");
        });
        // Every character is drawn (a space where the line breaks is not).
        Assert.Equal(line.Replace(" ", ""), string.Concat(layout.Runs.Select(r => r.Text)).Replace(" ", ""));
    }
}
