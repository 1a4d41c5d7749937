using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>What a ray cast hit. <see cref="Transform"/> is the attached rigid body's transform when there is one, else the collider's.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.AttachedRigidbody?.Transform ?? Collider.Transform;
    public SceneObject Owner => Collider.Owner;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
