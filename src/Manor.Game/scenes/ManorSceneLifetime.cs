using Manor.Engine;
using Manor.Game.Map;

namespace Manor.Game.Scenes;

/// <summary>Forgets the scene's manor (<see cref="GameScene.Current"/>) when the scene that built it goes away.</summary>
public sealed class ManorSceneLifetime : Component
{
    public ManorBuild? Build { get; set; }

    protected override void OnDestroy()
    {
        if (GameScene.Current == Build) GameScene.Current = null;
    }
}
