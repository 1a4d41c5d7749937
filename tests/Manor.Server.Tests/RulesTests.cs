/*
 * Calls the server's small rule helpers directly, without a harness or network: text cleaning,
 * room identifiers, player numbers and spawn entries. Each test fixes the edge cases of one rule,
 * and only the allocator test depends on the order of its calls.
 */
namespace Manor.Server.Tests;

public sealed class RulesTests
{
    /// <summary>
    /// The length counts UTF-16 units, and an emoji takes two. Cutting "abcd🙂" at 5 would split the
    /// pair, so 4 remain. "abcd efgh" cut at 5 ends in a blank, which is trimmed again.
    /// </summary>
    [Theory]
    [InlineData(null, 5, "")]
    [InlineData("", 5, "")]
    [InlineData("  \t ", 5, "")]
    [InlineData(" ab ", 5, "ab")]
    [InlineData("abcdefgh", 5, "abcde")]
    [InlineData("abcd efgh", 5, "abcd")]
    [InlineData("abcd🙂", 5, "abcd")]
    [InlineData("🙂🙂🙂", 4, "🙂🙂")]
    public void Typed_text_is_trimmed_and_cut_without_splitting_characters(string? text, int max, string expected)
        => Assert.Equal(expected, TextRules.Clean(text, max));

    [Fact]
    public void Room_identifiers_are_six_unambiguous_characters_and_skip_taken_ones()
    {
        var taken = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            // Next is given a test for taken identifiers, and Add returns false on a duplicate, so
            // each round checks it against all earlier ones.
            string id = RoomIds.Next(taken.Contains);
            Assert.Matches($"^[{RoomIds.Alphabet}]{{6}}$", id);
            Assert.True(taken.Add(id));
        }

        Assert.DoesNotContain(RoomIds.Alphabet, c => "IL0O1".Contains(c));
    }

    [Theory]
    [InlineData(" ab3xyz ", "AB3XYZ")]
    [InlineData("AB3XYZ", "AB3XYZ")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Typed_room_identifiers_are_normalised(string? typed, string expected)
        => Assert.Equal(expected, RoomIds.Normalize(typed));

    [Fact]
    public void Player_identifiers_count_up_from_one_and_after_wrapping_skip_those_in_use()
    {
        var ids = new PlayerIdAllocator();
        ushort first = ids.Allocate();
        ushort second = ids.Allocate();
        ids.Release(first);
        // Uses up 3 to 65535, giving each back at once, so that only 2 is still held when the
        // count wraps.
        for (int i = 3; i <= ushort.MaxValue; i++)
        {
            ids.Release(ids.Allocate());
        }

        Assert.Equal((1, 2), (first, second));
        // Wrapped: 1 is free again, 2 is still held and skipped, 0 never comes.
        Assert.Equal(1, ids.Allocate());
        Assert.Equal(3, ids.Allocate());
    }

    /// <summary>
    /// Only zeros at the end are dropped: 1, 0, 3, 0 leaves 3 entries, the inner zero included. If
    /// all are zero, one entry still counts, and an empty array gives 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 2, 3, 4 }, 4)]
    [InlineData(new float[] { 1, 2, 3, 0 }, 3)]
    [InlineData(new float[] { 1, 0, 3, 0 }, 3)]
    [InlineData(new float[] { 0, 0, 0, 0 }, 1)]
    [InlineData(new float[] { }, 0)]
    public void Trailing_all_zero_spawn_entries_are_padding(float[] xs, int usable)
    {
        var zeros = new float[xs.Length];
        Assert.Equal(usable, SpawnPoses.UsableEntries(xs, zeros, zeros, zeros));
    }

    [Fact]
    public void Spawn_arrays_of_unequal_length_use_the_shortest()
    {
        Assert.Equal(2, SpawnPoses.UsableEntries([1, 1, 1, 1], [1, 1], [1, 1, 1], [1, 1, 1, 1]));
        // With no entries the result is -1. Otherwise the index wraps round: index 4 with 3
        // entries gives 1.
        Assert.Equal(-1, SpawnPoses.EntryFor(0, 0));
        Assert.Equal(1, SpawnPoses.EntryFor(4, 3));
    }
}
