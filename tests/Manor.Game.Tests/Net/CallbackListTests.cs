/*
 * Pins down how a callback list orders, removes and isolates its subscribers. Each test adds
 * callbacks that write to a local list, invokes them, and compares the recorded sequence.
 */
using Manor.Game.Net;
namespace Manor.Game.Tests.Net;

public sealed class CallbackListTests
{
    [Fact]
    public void Calls_run_in_the_order_added_and_removal_takes_the_last_added_copy()
    {
        var calls = new List<string>();
        var list = new CallbackList<int>("test");
        Action<int> a = v => calls.Add($"a{v}");
        Action<int> b = v => calls.Add($"b{v}");
        list.Add(a);
        list.Add(b);
        list.Add(a);

        list.Invoke(1);
        // Leaves a, b, so the second round gives a2, b2; dropping the first copy would give b2,
        // a2.
        Assert.True(list.Remove(a));
        list.Invoke(2);
        Assert.False(list.Remove(_ => { }));

        Assert.Equal(["a1", "b1", "a1", "a2", "b2"], calls);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Changes_made_during_a_call_apply_from_the_next_call()
    {
        var calls = new List<string>();
        var list = new CallbackList("test");
        Action late = () => calls.Add("late");
        Action first = null!;
        // The first round still runs second after first removes itself, and late waits a round:
        // first, second, then second, late.
        first = () =>
        {
            calls.Add("first");
            list.Remove(first);
            list.Add(late);
        };
        list.Add(first);
        list.Add(() => calls.Add("second"));

        list.Invoke();
        list.Invoke();

        Assert.Equal(["first", "second", "second", "late"], calls);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_rest_still_run()
    {
        // The host must exist before the failing call, since its log lines are where the report is
        // looked for.
        using var host = new Manor.Testing.TestHost();
        var calls = new List<int>();
        var list = new CallbackList<int>("PacketEvents.Sample");
        list.Add(_ => throw new InvalidOperationException("broken subscriber"));
        list.Add(calls.Add);

        list.Invoke(5);

        Assert.Equal([5], calls);
        var line = Assert.Single(host.LogLines, l => l.Contains("broken subscriber"));
        Assert.StartsWith("Exception in PacketEvents.Sample subscriber", line);
    }
}
