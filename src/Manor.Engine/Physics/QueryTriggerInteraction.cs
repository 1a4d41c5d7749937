namespace Manor.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (off unless changed).</summary>
    UseGlobal,
    Ignore,
    Collide,
}
