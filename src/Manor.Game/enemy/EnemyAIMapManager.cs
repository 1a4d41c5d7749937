using Manor.Engine;

namespace Manor.Game.Enemy;

/// <summary>Lists the children of its point container as the map's points and publishes itself.</summary>
public sealed class EnemyAIMapManager : Component
{
    public static EnemyAIMapManager? Instance;

    public Transform? pointsContainer;
    public List<SceneObject> points = new();

    protected override void OnCreate() => SetPoints();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SetPoints()
    {
        if (pointsContainer is not null)
            foreach (var child in pointsContainer.Children) points.Add(child.Owner);
        Instance = this;
    }
}
