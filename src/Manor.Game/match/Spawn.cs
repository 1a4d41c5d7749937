using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>Activates its objects when it starts (scenery that is authored hidden).</summary>
public class Spawn : Component
{
    public SceneObject[] Object = [];

    protected override void OnStart()
    {
        foreach (var obj in Object) obj?.SetActive(true);
    }
}
