/*
 * Covers the price of entering the lobby and the ways back to the menu. With a credit, entering
 * takes one and asks the server for the room; without one, the client sends a quit notice and goes
 * back through the timed transition. The tests read the stored settings, the codes the server
 * received and the active scene.
 */
using Manor.Engine;
using Manor.Game.Tests.Lobby.Support;
using Manor.Protocol;
using Manor.Game.Lobby;
using Manor.Game.Scenes;

namespace Manor.Game.Tests.Lobby;

public sealed class LobbyEntryTests
{
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    public void Entering_charges_one_credit_and_asks_for_the_room(int credits, int left)
    {
        using var client = new LobbyClient(credits);
        // Set to 1 first, so the 0 found later must have been written on entering.
        StoredSettings.SetInt(LobbyManager.IsSinglePlayerKey, 1);

        client.EnterLobbyAndWaitForRequest();

        Assert.Equal(left, StoredSettings.GetInt(LobbyManager.CreditsKey));
        Assert.Equal(0, StoredSettings.GetInt(LobbyManager.IsSinglePlayerKey));
        Assert.True(StoredSettings.HasKey(LobbyManager.IsSinglePlayerKey));
        Assert.DoesNotContain(InfoCodeTypes.Type.CMD_QuitLobby, client.Server.InfoCodes());
        // Runs on to show that spending the last credit does not send the player back.
        client.StepFor(100);
        Assert.Equal(LobbyScene.Name, client.ActiveScene);
    }

    [Fact]
    public void Entering_without_credits_tells_the_server_and_returns_to_the_menu_through_the_transition()
    {
        using var client = new LobbyClient(credits: 0);

        client.EnterLobby();
        double entered = client.Runtime.Time.Time;
        client.StepUntil(() => client.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_QuitLobby), "the quit notice");
        // The notice reaches the server while the lobby is still the active scene, so it does not
        // wait for the menu.
        Assert.Equal(LobbyScene.Name, client.ActiveScene);

        client.StepUntil(() => client.ActiveScene == "Menu", "the menu");

        // The transition's own second, not an immediate load.
        Assert.InRange(client.Runtime.Time.Time - entered, 0.9, 1.1);
        Assert.NotNull(client.Runtime.FindByName(LobbyClient.MenuMarker));
        Assert.Equal(0, StoredSettings.GetInt(LobbyManager.CreditsKey));
        Assert.Equal(0, StoredSettings.GetInt(LobbyManager.IsSinglePlayerKey));
    }

    [Fact]
    public void The_back_button_quits_the_room_and_loads_the_menu()
    {
        using var client = new LobbyClient(credits: 5);
        client.EnterLobbyAndWaitForRequest();

        Assert.True(client.Ui.Click("Back"));

        client.StepUntil(() => client.Server.InfoCodes().Contains(InfoCodeTypes.Type.CMD_QuitLobby), "the quit notice");
        client.StepUntil(() => client.ActiveScene == "Menu", "the menu");
        // Five became four on entering, and leaving gives nothing back.
        Assert.Equal(4, StoredSettings.GetInt(LobbyManager.CreditsKey));
    }
}
