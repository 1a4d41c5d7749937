using Manor.Engine;
using Manor.Game.Frontend;
using Manor.Game.Scenes;

namespace Manor.Game.Match;

/// <summary>
/// Puts a match into a scene that is being built: the match manager with the player template and the
/// spawn points, the item placement with its groups, the container of the player bodies and the in-match
/// screen (stick, look area, buttons, pause, chat, the won, lost and revive windows). Call it from the
/// scene builder, after the map's objects exist; it needs nothing else from the map.
/// </summary>
public static class MatchSetup
{
    public const string MatchObjectName = "Match";
    public const string PlayersObjectName = "Players";

    /// <param name="spawnPoints">Start poses of the players, in order (online the first four are sent).</param>
    /// <param name="placementGroups">The groups of item candidates, in the order they are drawn.</param>
    /// <param name="transition">The scene's transition; one is made when the scene has none.</param>
    /// <returns>The match manager (created, with everything else, when the scene's build ends).</returns>
    public static GameManager Attach(IReadOnlyList<Transform> spawnPoints, IReadOnlyList<PlacementGroup> placementGroups,
        SceneChangeAnimationController? transition = null)
        => Attach(spawnPoints, placementGroups, transition, out _);

    /// <inheritdoc cref="Attach(IReadOnlyList{Transform}, IReadOnlyList{PlacementGroup}, SceneChangeAnimationController?)"/>
    /// <param name="hud">The in-match screen made for the match.</param>
    public static GameManager Attach(IReadOnlyList<Transform> spawnPoints, IReadOnlyList<PlacementGroup> placementGroups,
        SceneChangeAnimationController? transition, out MatchHud hud)
    {
        ArgumentNullException.ThrowIfNull(spawnPoints);
        ArgumentNullException.ThrowIfNull(placementGroups);
        transition ??= new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();

        var match = new SceneObject(MatchObjectName);
        var spawner = match.AddComponent<SpawnSytem>();
        spawner.keys = placementGroups.Select(static g =>
        {
            foreach (var candidate in g.Candidates)
            {
                if (g.KeyIndex is int index && candidate.GetComponent<Key>() is null) candidate.AddComponent<Key>().ID = index;
                candidate.SetActive(false);
            }
            return new SpawnSytem.Keys { ID = g.Id, key = g.Candidates.ToArray() };
        }).ToArray();

        var players = new SceneObject(PlayersObjectName);
        var manager = match.AddComponent<GameManager>();
        manager.playerTemplate = PlayerTemplate.Template();
        manager.playersContainer = players.Transform;
        manager.spawnPoints.AddRange(spawnPoints);

        hud = MatchHud.Build(transition);
        manager.finishGameWindow = hud.finishGameWindow;
        manager.lostGameWindow = hud.lostGameWindow;
        manager.adsWindow = hud.adsWindow;
        return manager;
    }
}
