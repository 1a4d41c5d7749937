namespace Manor.Engine.Animation;

/// <summary>Advances the enabled animators of one runtime once per frame, after the tweens.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private bool _dirty;

    public override int Order => 30;

    /// <summary>Animators being advanced.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators)
                if (a is not null) n++;
            return n;
        }
    }

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        // Left as a hole while a frame may be walking the list.
        _animators[i] = null;
        _dirty = true;
    }

    protected internal override void AfterUpdate()
    {
        var time = Runtime.Time;
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (a is null) continue;
            a.Tick(a.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        if (_dirty)
        {
            _dirty = false;
            _animators.RemoveAll(static a => a is null);
        }
    }
}
