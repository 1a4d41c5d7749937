namespace Manor.Engine;

/// <summary>
/// A per-runtime service stepped by the frame loop (physics, tweens, UI, input, audio...). Systems are
/// made on first use by <see cref="Runtime.GetSystem{T}"/> and run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Once per physics step, after the components' OnFixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Once per frame before OnUpdate (input edges, pointer events).</summary>
    protected internal virtual void BeforeUpdate() { }

    /// <summary>Once per frame after OnUpdate and the routines, before OnLateUpdate (tweens, animators, agents).</summary>
    protected internal virtual void AfterUpdate() { }

    /// <summary>Once per frame after OnLateUpdate, before deferred destruction.</summary>
    protected internal virtual void EndOfFrame() { }

    /// <summary>A single-scene load has destroyed the old scene's objects.</summary>
    protected internal virtual void SceneUnloaded() { }
}
