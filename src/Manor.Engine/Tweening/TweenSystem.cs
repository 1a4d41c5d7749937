namespace Manor.Engine.Tweening;

/// <summary>Advances the tweens of one runtime once per frame, after the per-frame calls and routines.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();

    public override int Order => 20;

    /// <summary>Tweens waiting or moving.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsPlaying) n++;
            return n;
        }
    }

    internal Tween Add(Tween tween)
    {
        foreach (var other in _tweens)
            if (other.IsPlaying && other.SameChannel(tween)) other.Kill();
        _tweens.Add(tween);
        return tween;
    }

    internal int KillAll(Transform target, bool complete)
    {
        int n = 0;
        // Completion callbacks may start tweens; walk only the ones that exist now.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsPlaying || t.Target != target) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    protected internal override void AfterUpdate()
    {
        if (_tweens.Count == 0) return;
        var time = Runtime.Time;
        long frame = time.FrameCount;
        // Tweens made during this pass (by completion callbacks) start next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsPlaying || t.CreatedFrame == frame) continue;
            t.Advance(t.UsesUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
        }
        _tweens.RemoveAll(static t => !t.IsPlaying);
    }
}
