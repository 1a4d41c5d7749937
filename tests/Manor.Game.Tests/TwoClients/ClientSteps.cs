using Manor.Testing;

namespace Manor.Game.Tests.TwoClients;

/// <summary>What the two-client test asks of a headless client, on top of the harness: reads by widget and component names.</summary>
internal static class ClientSteps
{
    /// <summary>Registers the three scenes in the client's own engine and points it at the server through its stored settings.</summary>
    public static void Prepare(HeadlessClient client, int serverPort, string playerName, int skin, int credits)
    {
        // The scenes the game's bootstrap registers; each client has its own registry.
        client.Invoke("Manor.Game.Scenes.MenuScene", "Register");
        client.Invoke("Manor.Game.Scenes.LobbyScene", "Register");
        client.Invoke("Manor.Game.Scenes.GameScene", "Register");

        var settings = client.Settings;
        settings.SetString("ServerAddress", "127.0.0.1");
        settings.SetInt("ServerPort", serverPort);
        // A returning player: the first-run defaults would replace the name and the skin.
        settings.SetInt("SecondLogin", 1);
        settings.SetString("PlayerName", playerName);
        settings.SetInt("PlayerSkin", skin);
        settings.SetInt($"IsBoughtSkinID: [{skin}]", 1);
        settings.SetInt("Credits", credits);
        client.LoadScene("Menu");
    }

    public static bool Shows(HeadlessClient client, string widget) => client.VisibleWidgets().Contains(widget);

    /// <summary>The text of the first active label of that name ("" when there is none).</summary>
    public static string Label(HeadlessClient client, string name)
        => client.FindObjectByName(name)?.Component("Label")?.Get<string>("Text") ?? string.Empty;

    /// <summary>The avatars standing in the client's lobby, as (name on the tag, skin shown), left to right.</summary>
    public static List<(string Name, int Skin)> Avatars(HeadlessClient client)
        => client.FindComponents("Manor.Game.Lobby.LobiPlayer")
            .Select(a => (Tag: a.Get<string>("LobiPlayerObjectsContainer.PlayerNameText.Text"), Skin: a.Get<int>("ShownSkin"), X: a.Get<float>("Transform.Position.X")))
            .OrderBy(a => a.X)
            .Select(a => (a.Tag, a.Skin))
            .ToList();

    public static string Scene(HeadlessClient client) => client.ActiveScene;
}
