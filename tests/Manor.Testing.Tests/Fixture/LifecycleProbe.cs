/*
 * Records the callbacks the engine makes on a component so that tests can check their order and
 * number. Record writes each call to this probe's list and to the list shared by all probes of the
 * same load context. OnStart also begins a routine whose end time shows how waits follow game
 * time.
 */
using System.Collections;
using Manor.Engine;

namespace Manor.Testing.Fixture;

/// <summary>Records its lifecycle, counts its frames and runs a half-second routine on game time.</summary>
public sealed class LifecycleProbe : Component
{
    public const float RoutineSeconds = 0.5f;

    public string Label = string.Empty;
    public string? LabelAtCreate;
    public int ComponentsAtCreate;
    public int Updates;
    public int FixedUpdates;
    public int LateUpdates;
    public double RoutineDoneAt = -1;

    public List<string> Calls { get; } = new();

    protected override void OnCreate()
    {
        LabelAtCreate = Label;
        ComponentsAtCreate = Owner.Components.Count;
        Record("create");
    }

    protected override void OnEnable() => Record("enable");

    protected override void OnStart()
    {
        Record("start");
        StartRoutine(Wait());
    }

    protected override void OnUpdate()
    {
        // Only the first update is recorded, so Calls stays comparable to a fixed list while
        // Updates goes on counting.
        if (Updates++ == 0) Record("update");
    }

    protected override void OnFixedUpdate() => FixedUpdates++;

    protected override void OnLateUpdate() => LateUpdates++;

    protected override void OnDisable() => Record("disable");

    protected override void OnDestroy() => Record("destroy");

    private IEnumerator Wait()
    {
        yield return new WaitSeconds(RoutineSeconds);
        RoutineDoneAt = Owner.Runtime.Time.Time;
    }

    private void Record(string call)
    {
        Calls.Add(call);
        ProbeStatics.Events.Add($"{call} {Name}");
    }
}
