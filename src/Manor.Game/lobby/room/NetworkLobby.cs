/*
 * Puts one randomly drawn model on every live point at scene start, so the same template can
 * appear on several points.
 */
using Manor.Engine;

namespace Manor.Game.Lobby;

/// <summary>Decorative lobby characters: one random character model on each authored point when the scene starts.</summary>
public class NetworkLobby : Component
{
    public ObjectTemplate[] characterTemplates = [];
    public SceneObject[] playerPoints = [];
    public int[] playersIndex = [];

    protected override void OnStart() => CharacterChanging();

    public void CharacterChanging()
    {
        // An empty array has no index to draw, so the points stay bare.
        if (characterTemplates.Length == 0) return;
        foreach (var point in playerPoints)
        {
            if (point is null || point.IsDestroyed) continue;
            var template = characterTemplates[Rng.Range(0, characterTemplates.Length)];
            var made = template.Instantiate(point.Transform);
            // Zeroing the local pose makes the model take the point's own place and facing.
            made.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            made.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }
}
