/*
 * Compares the solver's single verdict on a whole map with a brute-force run over every placement
 * of its items. Each case changes one line of the small map, asks for the general verdict, and
 * then asks again for each placement from Placements. A map counts as solvable only if no
 * placement fails, so one bad placement is enough to expect false.
 */
using Manor.Game.Map;

namespace Manor.Game.Tests.Map;

public sealed class EscapeSolverTests
{
    /// <summary>Every placement of a map, one candidate index per group.</summary>
    private static IEnumerable<int[]> Placements(ManorMap map)
    {
        // Counts upward like an odometer whose first digit turns fastest. With counts 2 and 2 it
        // gives 0,0 then 1,0 then 0,1 then 1,1; the next carry resets both digits, i reaches 2 and
        // the loop ends.
        var counts = map.SpawnGroups.Select(g => g.Candidates.Count).ToArray();
        var choice = new int[counts.Length];
        while (true)
        {
            // The working array is changed in place afterwards, so each caller gets its own copy.
            yield return (int[])choice.Clone();
            int i = 0;
            while (i < counts.Length && ++choice[i] == counts[i]) choice[i++] = 0;
            if (i == counts.Length) yield break;
        }
    }

    public static TheoryData<string, string, string?, bool, string> Maps => new()
    {
        // why, line to change, new text, solvable, problem told
        { "the small map as it is", "// a small", "// unchanged", true, "" },
        { "the key of door 0 may lie behind door 0", "item key0", "item key0 key key=0 @1,1 @6,3", false, "item 'key0'" },
        { "the car key in a drawer locked by a key behind its own door", "item key0", "item key0 key key=0 @6,1 @6,3", false, "item 'carKey'" },
        { "the fuse in the store, whose key lies in the hall", "item fuse ", "item fuse fuse @5,3 @6,3", true, "" },
        { "a locked door with no key on the map", "item key0", "item madkit madkit @1,1 @2,1", false, "the fuse box" },
        { "the crowbar left off the map", "item crowbar", null, false, "no crowbar" },
        { "the hall door walled up", "##+######", "#########", false, "the garage" },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_check_agrees_with_trying_every_placement(string why, string line, string? replacement, bool solvable, string problem)
    {
        var map = SmallMap.LoadWith(line, replacement);

        var check = EscapeSolver.Check(map);
        Assert.True(solvable == check.Solvable, $"{why}: {check}");
        if (!solvable)
        {
            // The expected text need only occur within one of the problems told.
            Assert.Contains(check.Problems, p => p.Contains(problem, StringComparison.Ordinal));
            // The placement it names really fails.
            Assert.NotNull(check.FailingChoice);
            Assert.False(EscapeSolver.Check(map, check.FailingChoice).Solvable, why);
        }
        // Exactly: solvable for all placements if and only if each single placement is.
        Assert.Equal(check.Solvable, Placements(map).All(c => EscapeSolver.Check(map, c).Solvable));
    }
}
