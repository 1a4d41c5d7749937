namespace Manor.Engine.Physics;

/// <summary>Receives the items a ray reaches in the broad phase; <see cref="Best"/> prunes farther nodes.</summary>
internal interface IBvhRayVisitor
{
    float Best { get; }

    void Visit(int item);
}
