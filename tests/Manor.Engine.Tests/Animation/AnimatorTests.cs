/*
 * Tests the animator as a state machine stepped frame by frame: parameters and triggers pick
 * transitions, states call their behaviours, and time gives a pose. Controller builds the enemy
 * graph that most of the tests share, and the transition theory runs short text scripts against
 * it, comparing the names of the states entered. A state is entered during a frame and not when
 * the controller is assigned, so tests set up and subscribe first and then step the runtime.
 * Recorder and Broken are behaviours attached to states to watch, or to disturb, entering and
 * leaving.
 */
using System.Globalization;
using Manor.Engine.Animation;

namespace Manor.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Sixty frames make one second, so the frame counts below convert directly: the 0.5 s Hit clip
    /// lasts 30 frames.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Idle (default) -> Walk while "AnimationIndex" != 0, back when it is 0; Walk -> Run when "speed" > 5
    /// and not "tired"; Run -> Walk when "tired"; from any state: Hit on the trigger "Hit" (a 0.5 s clip
    /// that returns to Idle when played once) and Dead while "life" &lt; 0, back to Idle when "life" &gt; -1.
    /// </summary>
    private static AnimatorController Controller()
    {
        // The first state added is the one an animator starts in.
        var c = new AnimatorController("Enemy");
        var idle = c.AddState("Idle");
        var walk = c.AddState("Walk", 0.8f);
        var run = c.AddState("Run", 0.6f);
        var hit = c.AddState("Hit", 0.5f, loop: false);
        var dead = c.AddState("Dead", 2f, loop: false);
        idle.AddTransition(walk).WhenNotEqual("AnimationIndex", 0);
        walk.AddTransition(idle).WhenEquals("AnimationIndex", 0);
        // Conditions chained on one transition must all hold; speed 6 does not start a run while
        // tired is true.
        walk.AddTransition(run).WhenGreater("speed", 5f).WhenFalse("tired");
        run.AddTransition(walk).WhenTrue("tired");
        c.AddAnyStateTransition(hit).WhenTrigger("Hit");
        // Exit time is counted in plays of the clip, so 1 means after the full 0.5 s.
        hit.AddTransition(idle).AfterExitTime(1f);
        c.AddAnyStateTransition(dead).WhenLess("life", 0);
        // For an int, greater than -1 is the exact opposite of less than 0, so the two Dead rules
        // are never true together: at -1 the enemy stays dead, at 0 it gets up.
        dead.AddTransition(idle).WhenGreater("life", -1);
        return c;
    }

    /// <summary>
    /// The first frame enters the default state and may take one transition as well, which is why a
    /// single frame can give Idle,Walk, while Run has to wait for the next. In the repeated trigger
    /// case, Hit is set again while Hit plays; it is held until the 30 frames are over and Idle is
    /// entered, then fires from there.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        // why; script (i: int, f: float, b: bool, t: set trigger, r: reset trigger, n: frames); states entered in order
        { "int not-equal and equals", "n:1; i:AnimationIndex=1; n:1; i:AnimationIndex=0; n:1", "Idle,Walk,Idle" },
        { "any non-zero index walks", "n:1; i:AnimationIndex=2; n:3", "Idle,Walk" },
        { "set before the first frame acts on it", "i:AnimationIndex=1; n:1", "Idle,Walk" },
        { "one transition per frame", "i:AnimationIndex=1; f:speed=6; n:1", "Idle,Walk" },
        { "float greater is strict", "i:AnimationIndex=1; n:1; f:speed=5; n:1; f:speed=5.5; n:1", "Idle,Walk,Run" },
        { "bool conditions are not consumed", "i:AnimationIndex=1; f:speed=6; n:2; b:tired=true; n:3", "Idle,Walk,Run,Walk" },
        { "trigger from any state, then back on exit time", "n:1; t:Hit; n:1; n:40", "Idle,Hit,Idle" },
        { "a trigger reset before the frame does nothing", "t:Hit; r:Hit; n:5", "Idle" },
        { "a trigger set in its own state waits, then fires again", "n:1; t:Hit; n:2; t:Hit; n:31", "Idle,Hit,Idle,Hit" },
        { "less and greater on a negative int", "i:life=-3; n:2; i:life=0; n:1", "Idle,Dead,Idle" },
        { "any-state rule does not re-enter its own state", "i:life=-1; n:10", "Idle,Dead" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Transitions_follow_parameters_and_triggers(string why, string script, string expected)
    {
        using var rt = Runtime.Create();
        var animator = new SceneObject("Enemy").AddComponent<Animator>();
        animator.Controller = Controller();
        var entered = new List<string>();
        // Subscribed before any frame runs, so the entry into the default state is recorded too.
        animator.StateEntered += s => entered.Add(s.Name);

        foreach (var raw in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts off the command letter and the colon: i:life=-3 gives name life and value -3.
            // Commands without an equals sign, such as t:Hit, leave the value empty.
            string arg = raw[2..];
            string name = arg.Split('=')[0];
            string value = arg.Contains('=') ? arg.Split('=')[1] : "";
            switch (raw[0])
            {
                case 'i': animator.SetInteger(name, int.Parse(value, CultureInfo.InvariantCulture)); break;
                // The invariant culture keeps 5.5 readable on machines that write decimals with a
                // comma.
                case 'f': animator.SetFloat(name, float.Parse(value, CultureInfo.InvariantCulture)); break;
                case 'b': animator.SetBool(name, bool.Parse(value)); break;
                case 't': animator.SetTrigger(name); break;
                case 'r': animator.ResetTrigger(name); break;
                case 'n': rt.StepFrames(int.Parse(arg, CultureInfo.InvariantCulture), Dt); break;
            }
        }

        Assert.Equal(expected, string.Join(",", entered));
        Assert.Equal(expected.Split(',')[^1], animator.CurrentState?.Name);
        // These extra checks are picked by how the case's description begins, so rewording a
        // description can switch its check off. A trigger is used up by the transition it causes;
        // a bool keeps its value.
        if (why.StartsWith("trigger from any state", StringComparison.Ordinal)) Assert.False(animator.IsTriggerSet("Hit"));
        if (why.StartsWith("bool", StringComparison.Ordinal)) Assert.True(animator.GetBool("tired"));
    }

    private sealed class Recorder : StateBehaviour
    {
        /// <summary>
        /// Static, so entries from all animators land in one list and show their order across
        /// objects; Seen and Enters belong to the instance and show which animator it serves.
        /// </summary>
        public static readonly List<string> Log = new();
        public Animator? Seen;
        public int Enters;

        public override void OnStateEnter(Animator animator, AnimatorState state)
        {
            Seen = animator;
            Enters++;
            Log.Add($"{animator.Owner.Name} enter {state.Name}");
        }

        public override void OnStateExit(Animator animator, AnimatorState state) => Log.Add($"{animator.Owner.Name} exit {state.Name}");
    }

    private sealed class Broken : StateBehaviour
    {
        /// <summary>
        /// Throws on entry to prove that the error is logged and the behaviours after it still run.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorState state) => throw new InvalidOperationException("broken behaviour");
    }

    [Fact]
    public void State_behaviours_hear_enter_and_exit_with_their_own_animator()
    {
        // The list outlives a test because it is static, so old entries must go first.
        Recorder.Log.Clear();
        using var rt = Runtime.Create();
        var controller = Controller();
        // Broken is added ahead of Recorder on purpose: Recorder's entry for Walk then shows that
        // the exception did not stop the chain.
        controller.GetState("Walk")!.AddBehaviour<Broken>().AddBehaviour<Recorder>();
        controller.GetState("Idle")!.AddBehaviour<Recorder>();
        var a = new SceneObject("A").AddComponent<Animator>();
        var b = new SceneObject("B").AddComponent<Animator>();
        a.Controller = controller;
        b.Controller = controller;
        var events = new List<string>();
        a.StateEntered += s => events.Add($"entered {s.Name}");
        a.StateExited += s => events.Add($"exited {s.Name}");

        rt.StepFrames(1, Dt);
        // Changes A alone; B shares the controller but stays in Idle, so parameters belong to the
        // animator.
        a.SetInteger("AnimationIndex", 1);
        rt.StepFrames(1, Dt);

        Assert.Equal(["A enter Idle", "B enter Idle", "A exit Idle", "A enter Walk"], Recorder.Log);
        Assert.Equal(["entered Idle", "exited Idle", "entered Walk"], events);
        // Each animator has its own instances, and a throwing behaviour does not stop the next one.
        var mine = a.GetBehaviours<Recorder>();
        // One instance comes from Idle and one from Walk.
        Assert.Equal(2, mine.Count);
        Assert.All(mine, r => Assert.Same(a, r.Seen));
        // B never entered Walk, so this has to be its Idle instance; the Walk one would have seen
        // no animator.
        Assert.Same(b, b.GetBehaviour<Recorder>()!.Seen);
        Assert.DoesNotContain(a.GetBehaviours<Recorder>(), r => b.GetBehaviours<Recorder>().Contains(r));
        Assert.Contains(rt.Log.Lines, l => l.Contains("broken behaviour"));

        // Walking back to Idle enters the same instance again.
        a.SetInteger("AnimationIndex", 0);
        rt.StepFrames(1, Dt);
        // The instance found here is Idle's, entered on the first frame and again now; Walk's has
        // been entered once.
        Assert.Equal(2, a.GetBehaviour<Recorder>()!.Enters);
    }

    [Fact]
    public void Without_a_controller_parameters_and_triggers_are_kept()
    {
        using var rt = Runtime.Create();
        var transition = new SceneObject("Fade").AddComponent<Animator>();

        transition.SetTrigger("Start");
        transition.SetInteger("life", -3);
        // Thirty frames without a controller must not use up the trigger. A parameter that was
        // never set reads as 0.
        rt.StepFrames(30, Dt);

        Assert.True(transition.IsTriggerSet("Start"));
        Assert.Equal(-3, transition.GetInteger("life"));
        Assert.Equal(0, transition.GetInteger("unknown"));
        Assert.Null(transition.CurrentState);
        transition.ResetTrigger("Start");
        Assert.False(transition.IsTriggerSet("Start"));
    }

    [Fact]
    public void Time_follows_the_time_scale_and_gives_a_pose()
    {
        using var rt = Runtime.Create();
        var c = new AnimatorController();
        c.AddState("Loop", 1f);
        c.AddState("Once", 2f, loop: false);
        var scaled = new SceneObject("Scaled").AddComponent<Animator>();
        var real = new SceneObject("Real").AddComponent<Animator>();
        scaled.Controller = c;
        real.Controller = c;
        real.UseUnscaledTime = true;

        // The first frame only enters the state; the 90 after it make 1.5 s. On the 1 s loop that
        // is a normalized time of 1.5, and the pose is its fraction within the loop, 0.5.
        rt.StepFrames(1 + 90, Dt);
        Assert.Equal(1.5f, scaled.StateTime, 3);
        Assert.Equal(0.5f, scaled.Pose, 3);
        Assert.Equal(1.5f, scaled.NormalizedTime, 3);

        rt.Time.TimeScale = 0f;
        // With the time scale at 0 the scaled animator stays at 1.5 s, while the unscaled one
        // gains a full second.
        rt.StepFrames(60, Dt);
        Assert.Equal(1.5f, scaled.StateTime, 3);
        Assert.Equal(2.5f, real.StateTime, 3);
        rt.Time.TimeScale = 1f;

        Assert.True(scaled.Play("Once"));
        // An unknown state name returns false and leaves Once playing.
        Assert.False(scaled.Play("Missing"));
        // Three seconds outlast the 2 s clip; with no loop and no transition the state stays and
        // its pose holds at the end, 1.
        rt.StepFrames(180, Dt);
        Assert.Equal("Once", scaled.CurrentState!.Name);
        Assert.Equal(1f, scaled.Pose);
    }

    [Fact]
    public void Enabling_again_starts_from_the_default_state_with_declared_defaults()
    {
        using var rt = Runtime.Create();
        var c = Controller().AddParameter("AnimationIndex", AnimatorParameterType.Int, 1).AddParameter("speed", AnimatorParameterType.Float, 2.5f);
        var animator = new SceneObject("Enemy").AddComponent<Animator>();
        animator.Controller = c;
        // Declared defaults can be read as soon as the controller is assigned, before any frame.
        Assert.Equal(1, animator.GetInteger("AnimationIndex"));
        Assert.Equal(2.5f, animator.GetFloat("speed"));

        // The declared index of 1 leads to Walk without any call to set it.
        rt.StepFrames(2, Dt);
        Assert.Equal("Walk", animator.CurrentState!.Name);

        animator.Enabled = false;
        rt.StepFrames(5, Dt);
        // A disabled animator leaves the system's list, so frames no longer reach it.
        Assert.Equal(0, rt.GetSystem<AnimationSystem>().Count);
        // Set while disabled and kept on enabling: if the declared 1 came back, the next frame
        // would end in Walk and not in Idle.
        animator.SetInteger("AnimationIndex", 0);
        animator.Enabled = true;
        // Enabling clears the old state, and the default one is entered on the next frame.
        Assert.Null(animator.CurrentState);
        rt.StepFrames(1, Dt);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Equal(0, animator.GetInteger("AnimationIndex"));

        SceneObject.Destroy(animator.Owner);
        rt.StepFrames(1, Dt);
        Assert.Equal(0, rt.GetSystem<AnimationSystem>().Count);
    }
}
