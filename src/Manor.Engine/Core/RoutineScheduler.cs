/*
 * Runs component routines in two passes, one per frame and one per fixed step. Start and Resume
 * both go through Step, which ends a routine when its owner is destroyed or inactive, or when its
 * body throws. Stopping only sets a flag; Resume later removes stopped routines from the list.
 */
using System.Collections;

namespace Manor.Engine;

/// <summary>Owns the running routines of one runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Like the runtime it mirrors, an inactive object cannot run routines.
            _runtime.Log.Warning($"Routine not started: '{owner.Owner.Name}' is inactive or destroyed.");
            // The caller still gets a routine, already stopped, so it can read IsRunning without a
            // null check.
            routine.Stop();
            return routine;
        }
        // The body runs at once up to its first wait.
        if (Step(routine, fixedStep: false)) _routines.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.Owner == obj) r.Stop();
    }

    internal void Resume(bool fixedStep)
    {
        if (_routines.Count == 0) return;
        _snapshot.Clear();
        // A resumed body may start routines, which would break a loop over _routines itself; those
        // started meanwhile wait for a later pass.
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning) continue;
            // A routine waiting for a fixed step moves only in the fixed pass, the others only in
            // the frame pass.
            if (fixedStep != r.WantsFixedStep) continue;
            Step(r, fixedStep);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool Step(Routine r, bool fixedStep)
    {
        if (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy)
        {
            r.Stop();
            return false;
        }
        try
        {
            return r.Advance(_runtime.Time, fixedStep);
        }
        catch (Exception ex)
        {
            r.Stop();
            _runtime.Log.Exception(ex, $"routine of {r.Owner}");
            return false;
        }
    }
}
