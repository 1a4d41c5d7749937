using Manor.Engine;

namespace Manor.Game.World;

/// <summary>A bed to hide in. Occupancy is this client's own: the hiding messages carry nothing.</summary>
public class Bed : Component
{
    public const string BedTag = "Bed";

    /// <summary>Where a hidden player is placed.</summary>
    public SceneObject? hidingPoint;
    public bool full;
}
