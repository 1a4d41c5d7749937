/*
 * Checks which components and objects the runtime's searches return, what a single scene load
 * removes, and when template instances come to life. The tests share the runtime in _rt; xUnit
 * builds a new test class instance for each test, so each starts with an empty runtime and
 * disposes it at the end. Objects are made with plain constructors that take no runtime, yet they
 * turn up in _rt's searches, so the runtime has to exist before them.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class SearchTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Create(new RuntimeOptions { RandomSeed = 1 });

    public void Dispose() => _rt.Dispose();

    private sealed class Marker : Component { }

    [Fact]
    public void Search_with_and_without_inactive_objects_in_creation_order()
    {
        var active = new SceneObject("active").AddComponent<Marker>();
        var inactiveParent = new SceneObject("parent", active: false);
        var underInactive = new SceneObject("under", inactiveParent.Transform).AddComponent<Marker>();
        var disabled = new SceneObject("disabled").AddComponent<Marker>();
        disabled.Enabled = false;
        var destroyed = new SceneObject("destroyed").AddComponent<Marker>();
        // No step follows, so the searches below must leave the object out as soon as it is
        // destroyed, not at the end of a frame.
        SceneObject.Destroy(destroyed.Owner);

        Assert.Equal([active], _rt.FindAll<Marker>());
        Assert.Equal([active, underInactive, disabled], _rt.FindAll<Marker>(includeInactive: true));
        Assert.Same(underInactive, inactiveParent.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Null(inactiveParent.GetComponentInChildren<Marker>());
        Assert.Same(active, SceneSearch.ObjectOfType<Marker>());
    }

    [Fact]
    public void Tag_and_name_searches_skip_destroyed_objects()
    {
        var a = new SceneObject("Door") { Tag = "Door" };
        var b = new SceneObject("Door") { Tag = "Door" };
        SceneObject.Destroy(a);
        Assert.Equal([b], _rt.FindWithTag("Door"));
        Assert.Same(b, _rt.FindByName("Door"));
    }

    [Fact]
    public void Single_scene_load_keeps_only_objects_marked_to_survive()
    {
        SceneManager.Register("search-test-a", _ =>
        {
            new SceneObject("in A").AddComponent<Marker>();
            var keeper = new SceneObject("keeper");
            keeper.AddComponent<Marker>();
            keeper.KeepAcrossScenes();
        });
        SceneManager.Register("search-test-b", _ => new SceneObject("in B").AddComponent<Marker>());

        _rt.Scenes.LoadImmediately("search-test-a");
        _rt.Scenes.Load("search-test-b");
        Assert.Equal("search-test-a", _rt.Scenes.ActiveScene); // loads wait for the end of the frame
        // The step's end carries out the queued load. Scene A was loaded with LoadImmediately, so
        // it was already in place without one.
        _rt.Step(0.01f);

        Assert.Equal("search-test-b", _rt.Scenes.ActiveScene);
        // "in A" went with its scene, while "keeper" stays and comes first because it is older
        // than "in B".
        Assert.Equal(["keeper", "in B"], _rt.FindAll<Marker>().Select(m => m.Owner.Name));
    }

    [Fact]
    public void Unknown_scene_is_logged_and_changes_nothing()
    {
        var m = new SceneObject("stays").AddComponent<Marker>();
        _rt.Scenes.Load("no-such-scene");
        _rt.Step(0.01f);
        Assert.False(m.IsDestroyed);
        Assert.Contains(_rt.Log.Lines, l => l.Contains("no-such-scene"));
    }

    [Fact]
    public void Template_instances_are_built_whole_before_they_are_created()
    {
        var seen = new List<string>();
        var template = new ObjectTemplate("row", () =>
        {
            var root = new SceneObject("row");
            var probe = root.AddComponent<Probe>();
            probe.Seen = seen;
            probe.Label = "authored";
            return root;
        });
        var parent = new SceneObject("list");
        var one = template.Instantiate(parent.Transform);
        template.Instantiate(parent.Transform);
        Assert.Equal(["authored", "authored"], seen);
        Assert.Same(parent.Transform, one.Transform.Parent);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Starts as null and is assigned only after AddComponent in the template's factory. If
        /// OnCreate ran inside AddComponent it would hit the null, and Label would still be
        /// "default"; recording "authored" proves creation waits for the factory to return.
        /// </summary>
        public List<string> Seen = null!;
        public string Label = "default";
        protected override void OnCreate() => Seen.Add(Label);
    }
}
