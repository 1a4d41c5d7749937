/*
 * Logs the lifecycle callbacks of a component into a list shared between recorders, so that a test
 * can compare their order across objects.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

/// <summary>Writes every lifecycle call to a shared journal as "name:event".</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Must be set before the first callback, since Note uses it without a check.
    /// </summary>
    public List<string> Journal = null!;
    public Action<Recorder>? OnUpdateAction;

    private void Note(string what) => Journal.Add($"{Owner.Name}:{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");

    protected override void OnUpdate()
    {
        Note("update");
        OnUpdateAction?.Invoke(this);
    }

    /// <summary>
    /// The build scope holds back create and enable until Journal is assigned. Inside a caller's
    /// own scope they wait for that one to end; otherwise, on an active object, they are already
    /// logged when this returns.
    /// </summary>
    public static Recorder On(SceneObject obj, List<string> journal)
    {
        using (obj.Runtime.BeginBuild())
        {
            var r = obj.AddComponent<Recorder>();
            r.Journal = journal;
            return r;
        }
    }
}
