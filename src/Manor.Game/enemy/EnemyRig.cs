using Manor.Engine;

namespace Manor.Game.Enemy;

/// <summary>The moving parts of the enemy's body, as <see cref="EnemyModel.Build"/> made them.</summary>
public sealed record EnemyRig(Transform Body, Transform Hips, Transform Head, Transform LeftArm, Transform RightArm, Transform LeftLeg, Transform RightLeg);
