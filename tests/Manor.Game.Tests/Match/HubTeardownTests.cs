/*
 * Counts the subscribers of the game's callback hubs before, during and after a visit to the lobby
 * and a match. Hubs finds the public static callback lists of two classes by reflection, so a new
 * one there is covered with no change here. The test expects zero at the start, some in the lobby
 * and the match, and zero again once the menu is loaded.
 */
using System.Reflection;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.Scenes;
using Manor.Game.Tests.Match.Support;
using Manor.Protocol;

namespace Manor.Game.Tests.Match;

/// <summary>Nothing the lobby or the match subscribed survives them: every hub is found by reflection, not listed by hand.</summary>
public sealed class HubTeardownTests
{
    /// <summary>Every callback hub of the game, by its field name.</summary>
    public static List<(string Name, int Count)> Hubs()
        => new[] { typeof(PacketEvents), typeof(InfoCodeEvents) }
            .SelectMany(static t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(static f => f.FieldType == typeof(CallbackList) || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(CallbackList<>)))
            .Select(static f => (f.DeclaringType!.Name + "." + f.Name, (int)f.FieldType.GetProperty("Count")!.GetValue(f.GetValue(null))!))
            .ToList();

    [Fact]
    public void Leaving_the_lobby_and_then_a_match_with_four_bodies_leaves_every_hub_empty()
    {
        using var m = new MatchFixture(singlePlayer: false);
        m.Client.RegisterScene(LobbyScene.Name, LobbyScene.Build);
        // Guards the search itself: if reflection found no fields, the checks for zero would pass
        // on an empty list.
        Assert.True(Hubs().Count >= 30);
        Assert.All(Hubs(), static h => Assert.Equal(0, h.Count));

        // Entering a room costs a credit.
        Manor.Engine.StoredSettings.SetInt(Manor.Game.Frontend.ShopKeys.Credits, 3);
        m.Runtime.Scenes.LoadImmediately(LobbyScene.Name);
        m.Client.StepFor(100);
        Assert.Equal(LobbyScene.Name, m.Runtime.Scenes.ActiveScene);
        // Shows that the lobby does subscribe, without which the empty hubs at the end would prove
        // nothing.
        Assert.Contains(Hubs(), static h => h.Count > 0);

        m.LoadMatch();
        m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(1, [(1, "A", 0, -1.8f), (2, "B", 1, -0.6f), (3, "C", 2, 0.6f), (4, "D", 3, 1.8f)]),
            () => m.Bodies().Count == 4, "the bodies");
        // Three listeners for four bodies: one body does not listen for positions from the
        // network.
        Assert.Contains(Hubs(), static h => h.Name == "PacketEvents.RPC_PlayerPosition" && h.Count == 3);

        m.Runtime.Scenes.LoadImmediately(GameManager.MenuSceneName);
        // One step after the change of scene, so that work left for the next frame is done before
        // the hubs are counted.
        m.Client.Step();

        // Turned into names with counts, so a failure says which hub still has listeners.
        var left = Hubs().Where(static h => h.Count != 0).Select(static h => $"{h.Name}: {h.Count}").ToList();
        Assert.Empty(left);
    }
}
