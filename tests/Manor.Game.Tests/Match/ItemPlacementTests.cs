/*
 * Checks how SpawnSytem switches on one hidden candidate object per key group, either by its own
 * random draw or from a pair of lists holding group identifiers and candidate indexes. The
 * constructor builds a spawner with four groups and steps the host once, so the tests begin with a
 * started spawner and nothing placed. SpawnForHost draws and returns the lists, SpawnForOthers
 * replays such lists, and Active reads back the names that are switched on.
 * GameManager.SinglePlayer is shared static state, so the statics are reset before and after a
 * test.
 */
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Tests.Support;
using Manor.Testing;

namespace Manor.Game.Tests.Match;

/// <summary>The draw on the host and its reproduction from the lists on every other client.</summary>
public sealed class ItemPlacementTests : IDisposable
{
    private readonly TestHost _host = new(seed: 7);
    private readonly SpawnSytem _spawner;

    public ItemPlacementTests()
    {
        GameStatics.Reset();
        using (_host.Runtime.BeginBuild())
        {
            _spawner = new SceneObject("Spawner").AddComponent<SpawnSytem>();
            _spawner.keys =
            [
                Group("C", 3),
                Group("A", 4),
                Group("Single", 1),
                Group("B", 2),
            ];
        }
        // Must be set before the step: a spawner that starts in single player places by itself,
        // which would leave candidates active before a test begins.
        GameManager.SinglePlayer = false;
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameStatics.Reset();
    }

    /// <summary>
    /// Names its inactive candidates by identifier and index, so Group("C", 3) holds C0, C1 and C2.
    /// The tests can then build an expected name from a drawn pair.
    /// </summary>
    private static SpawnSytem.Keys Group(string id, int candidates) => new()
    {
        ID = id,
        key = Enumerable.Range(0, candidates).Select(i => new SceneObject($"{id}{i}", active: false)).ToArray(),
    };

    /// <summary>
    /// Lists names in group order, then candidate order, not in the order of activation.
    /// </summary>
    private List<string> Active() => _spawner.keys.SelectMany(static g => g.key).Where(static o => o.ActiveSelf).Select(static o => o.Name).ToList();

    [Fact]
    public void The_host_draws_one_candidate_per_group_in_group_order_and_reports_what_it_activated()
    {
        var drawn = _spawner.SpawnForHost();

        Assert.Equal(["C", "A", "Single", "B"], drawn.idList);
        Assert.Equal(4, drawn.keysList.Count);
        // The third group has a single candidate, so index 0 is the only valid draw.
        Assert.Equal(0, drawn.keysList[2]);
        // Joins each identifier to its drawn index: C with 2 becomes C2. The order matches Active
        // because both follow the groups.
        var expected = drawn.idList.Select((id, i) => id + drawn.keysList[i]).ToList();
        Assert.Equal(expected, Active());
    }

    [Fact]
    public void The_host_placing_twice_with_its_own_lists_still_has_one_candidate_per_group()
    {
        var drawn = _spawner.SpawnForHost();
        _spawner.SpawnForOthers(drawn.idList, drawn.keysList);

        Assert.Equal(4, Active().Count);
        foreach (var group in _spawner.keys) Assert.Single(group.key, static o => o.ActiveSelf);
    }

    [Fact]
    public void Another_client_activates_the_same_candidates_whatever_its_random_generator_gives()
    {
        var hostDraw = _spawner.SpawnForHost();
        var onHost = Active();

        // A different seed makes an equal result by chance unlikely, so a match has to come from
        // the lists.
        using var other = new TestHost(seed: 12345);
        SpawnSytem spawner;
        using (other.Runtime.BeginBuild())
        {
            spawner = new SceneObject("Spawner").AddComponent<SpawnSytem>();
            spawner.keys = [Group("C", 3), Group("A", 4), Group("Single", 1), Group("B", 2)];
        }
        other.Step();
        spawner.SpawnForOthers(hostDraw.idList, hostDraw.keysList);

        var onOther = spawner.keys.SelectMany(static g => g.key).Where(static o => o.ActiveSelf).Select(static o => o.Name).ToList();
        Assert.Equal(onHost, onOther);
    }

    [Fact]
    public void Draws_over_many_matches_reach_every_candidate()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            // Clears the previous round, so the names collected afterwards belong to this draw
            // alone.
            foreach (var o in _spawner.keys.SelectMany(static g => g.key)) o.SetActive(false);
            _spawner.SpawnForHost();
            seen.UnionWith(Active());
        }
        // All candidates together: 3 + 4 + 1 + 2 = 10.
        Assert.Equal(10, seen.Count);
    }

    public static TheoryData<string[], byte[], string[]> ReceivedLists => new()
    {
        { ["A", "B"], [3, 1], ["A3", "B1"] },
        // An identifier that names no group is skipped, the rest still apply.
        { ["Nope", "B"], [0, 0], ["B0"] },
        // An index past its group comes from a broken or hostile peer: skipped, not a crash.
        { ["A", "B"], [4, 1], ["B1"] },
        { ["A", "B"], [255, 2], [] },
        // Lists of unequal length are not trusted at all.
        { ["A", "B"], [1], [] },
        { ["A"], [1, 1], [] },
        { [], [], [] },
    };

    [Theory]
    [MemberData(nameof(ReceivedLists))]
    public void Received_lists_activate_only_what_they_validly_name(string[] ids, byte[] keys, string[] active)
    {
        _spawner.SpawnForOthers(ids, keys);
        // Sorted by name, so the expected arrays in the data must be written in sorted order too.
        Assert.Equal(active, Active().Order().ToArray());
    }

    [Fact]
    public void Identifiers_are_compared_ordinally()
    {
        // Both names differ from real groups only in case, and both indexes would be valid there,
        // so only the comparison can reject them.
        _spawner.SpawnForOthers(["a", "single"], [1, 0]);
        Assert.Empty(Active());
    }

    [Fact]
    public void Single_player_places_when_the_spawner_starts_and_online_waits_for_the_game_data()
    {
        using var host = new TestHost(seed: 3);
        SpawnSytem online, single;
        GameManager.SinglePlayer = false;
        using (host.Runtime.BeginBuild())
        {
            online = new SceneObject("Online").AddComponent<SpawnSytem>();
            online.keys = [Group("X", 2)];
        }
        host.Step();
        Assert.DoesNotContain(online.keys[0].key, static o => o.ActiveSelf);

        GameManager.SinglePlayer = true;
        using (host.Runtime.BeginBuild())
        {
            single = new SceneObject("Single").AddComponent<SpawnSytem>();
            single.keys = [Group("Y", 2)];
        }
        host.Step();
        Assert.Single(single.keys[0].key, static o => o.ActiveSelf);
        // The static instance points to the spawner that started last, although the online one
        // still exists.
        Assert.Same(single, SpawnSytem.instance);
    }
}
