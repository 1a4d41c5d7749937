/*
 * Checks that a Subscriptions set remembers each handler it adds to a hub and removes just those
 * on Dispose, whether or not the hub has other subscribers.
 */
using Manor.Game.Net;

namespace Manor.Game.Tests.Net;

public class SubscriptionsTests
{
    [Fact]
    public void Dispose_removes_exactly_what_was_added_and_leaves_other_subscribers()
    {
        var hub = new CallbackList<int>("test.int");
        var bare = new CallbackList("test.bare");
        var seen = new List<string>();
        Action<int> other = v => seen.Add($"other {v}");
        hub.Add(other);

        var set = new Subscriptions()
            .On(hub, v => seen.Add($"mine {v}"))
            .On(hub, v => seen.Add($"mine again {v}"))
            .On(bare, () => seen.Add("bare"));
        Assert.Equal(3, set.Count);
        hub.Invoke(1);
        bare.Invoke();

        set.Dispose();
        // A second Dispose must change nothing; the set is already empty.
        set.Dispose();
        hub.Invoke(2);
        bare.Invoke();

        // After disposal only the handler added directly to the hub hears the 2.
        Assert.Equal(["other 1", "mine 1", "mine again 1", "bare", "other 2"], seen);
        Assert.Equal(1, hub.Count);
        Assert.Equal(0, bare.Count);
        Assert.Equal(0, set.Count);
    }

    /// <summary>
    /// Adding one delegate twice makes two entries. The first Invoke gives both calls, and Dispose
    /// must remove both, or the second Invoke would raise the count to 3.
    /// </summary>
    [Fact]
    public void The_same_handler_added_twice_is_removed_twice()
    {
        var hub = new CallbackList<int>("test.twice");
        int calls = 0;
        Action<int> handler = _ => calls++;
        var set = new Subscriptions().On(hub, handler).On(hub, handler);
        hub.Invoke(0);
        set.Dispose();
        hub.Invoke(0);
        Assert.Equal(2, calls);
        Assert.Equal(0, hub.Count);
    }
}
