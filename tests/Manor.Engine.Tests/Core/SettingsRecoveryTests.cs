/*
 * Checks that SettingsStore gets through damaged files and through a folder it cannot write to.
 * The first tests put a file at SettingsPath, open a store on it and look at the surviving keys,
 * the copy set aside and the dirty flag. The later ones drive the store with a clock moved by hand
 * and use BlockWrites and AllowWrites to make saves fail and work again. AllowWrites only works
 * after BlockWrites, because it removes the directory that BlockWrites put in the way.
 */
using System.Text;
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

/// <summary>Stored files as players' machines really have them: each one starts, keeps every good key and never throws.</summary>
public sealed class SettingsRecoveryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "manor-settings-rec-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog _log = new(null, console: false);

    /// <summary>
    /// The folder is made up front because the tests write the settings file or change the folder's
    /// permissions before any store has saved.
    /// </summary>
    public SettingsRecoveryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        // The retry test ends with writes blocked. On Unix, entries of a folder without write
        // permission cannot be deleted, so the permission has to come back first.
        MakeWritable(_dir);
        Directory.Delete(_dir, recursive: true);
    }

    private string SettingsPath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Two sections without the outer braces, so that a test can add a further section after them.
    /// The tests look for these same values, so a change here must be made there too.
    /// </summary>
    private const string Good = "\"ints\": {\"Credits\": 7, \"IsBoughtSkinID: [2]\": 1}, \"strings\": {\"PlayerName\": \"Marta\"}";

    /// <summary>
    /// In "{{G}" the first brace is the real start of the JSON and {G} is the placeholder. Rows
    /// whose bad value sits among the ints or strings spell out the whole text, since splicing Good
    /// in would give that section twice. The numbers are chosen to overflow: 1e39 is beyond the
    /// largest float, about 3.4e38, and 99999999999 is beyond the largest int, 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // name, file text (Good is spliced in where {G} stands), the key that must be gone
        { "an infinite volume", "{{G}, \"floats\": {\"MasterVolume\": 1e39, \"Sens\": 0.3}}", "MasterVolume" },
        { "a negative overflow", "{{G}, \"floats\": {\"MasterVolume\": -1e39, \"Sens\": 0.3}}", "MasterVolume" },
        { "a string among the ints", "{\"ints\": {\"Credits\": 7, \"IsBoughtSkinID: [2]\": 1, \"PlayerSkin\": \"two\"}, \"strings\": {\"PlayerName\": \"Marta\"}, \"floats\": {\"Sens\": 0.3}}", "PlayerSkin" },
        { "a fraction among the ints", "{\"ints\": {\"Credits\": 7, \"IsBoughtSkinID: [2]\": 1, \"PlayerSkin\": 1.5}, \"strings\": {\"PlayerName\": \"Marta\"}, \"floats\": {\"Sens\": 0.3}}", "PlayerSkin" },
        { "a number among the strings", "{\"ints\": {\"Credits\": 7, \"IsBoughtSkinID: [2]\": 1}, \"strings\": {\"PlayerName\": \"Marta\", \"ServerAddress\": 12}, \"floats\": {\"Sens\": 0.3}}", "ServerAddress" },
        { "an int too big for its kind", "{\"ints\": {\"Credits\": 7, \"IsBoughtSkinID: [2]\": 1, \"Difficulty\": 99999999999}, \"strings\": {\"PlayerName\": \"Marta\"}, \"floats\": {\"Sens\": 0.3}}", "Difficulty" },
        { "a null float", "{{G}, \"floats\": {\"Sens\": 0.3, \"MasterVolume\": null}}", "MasterVolume" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_value_is_dropped_alone_the_good_keys_stay_and_the_next_save_writes_a_clean_file(string name, string text, string badKey)
    {
        File.WriteAllText(SettingsPath, text.Replace("{G}", Good, StringComparison.Ordinal));
        var store = new SettingsStore(_dir, _log);

        Assert.False(store.HasKey(badKey), name);
        Assert.Equal(7, store.GetInt("Credits"));
        Assert.Equal(1, store.GetInt("IsBoughtSkinID: [2]"));
        Assert.Equal("Marta", store.GetString("PlayerName"));
        Assert.Equal(0.3f, store.GetFloat("Sens"));
        // The file as it was stays readable beside the clean one.
        var copy = Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.Equal(File.ReadAllText(copy), text.Replace("{G}", Good, StringComparison.Ordinal));

        Assert.True(store.IsDirty, "the cleanup itself is written, so the bad value does not come back");
        Assert.True(store.Save());
        var again = new SettingsStore(_dir, _log);
        Assert.False(again.HasKey(badKey));
        Assert.Equal(7, again.GetInt("Credits"));
        Assert.False(again.IsDirty, "a clean file loads clean");
    }

    [Fact]
    public void A_byte_order_mark_is_skipped()
    {
        // GetBytes does not write the mark itself, so the preamble is put in front by hand. The
        // mark does not count as damage: no copy is set aside and the store is not dirty.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{" + Good + "}")).ToArray();
        File.WriteAllBytes(SettingsPath, bytes);
        var store = new SettingsStore(_dir, _log);
        Assert.Equal(7, store.GetInt("Credits"));
        Assert.Equal("Marta", store.GetString("PlayerName"));
        Assert.Empty(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_section_of_the_wrong_shape_loses_only_that_section()
    {
        // The text is valid JSON, but floats is a number where an object belongs. The file is
        // still copied aside, although the other two sections load in full.
        File.WriteAllText(SettingsPath, "{" + Good + ", \"floats\": 5}");
        var store = new SettingsStore(_dir, _log);
        Assert.Equal(7, store.GetInt("Credits"));
        Assert.Equal("Marta", store.GetString("PlayerName"));
        Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_save_that_cannot_write_never_throws_warns_once_and_retries_with_a_growing_pause()
    {
        var now = TimeSpan.Zero;
        var store = new SettingsStore(_dir, _log, () => now);
        var notices = new List<string>();
        store.SaveFailed += notices.Add;
        BlockWrites();

        store.SetInt("Credits", 3);
        var attempts = new List<TimeSpan>();
        // Only warnings added from here on count, whatever the log already held.
        int before = _log.Recent.Count(l => l.Level == LogLevel.Warning);
        // 140 seconds of frames at 10 per second: every one calls Save, as the runtime does.
        for (int frame = 0; frame < 1400; frame++)
        {
            // Save returns false both when it tries and fails and when it is merely pausing. Only
            // a rise in FailedSaves marks a real attempt, so that is what gets a time stamp.
            int failedBefore = store.FailedSaves;
            Assert.False(store.Save());
            if (store.FailedSaves != failedBefore) attempts.Add(now);
            now += TimeSpan.FromMilliseconds(100);
        }

        Assert.Single(notices);
        Assert.Contains(SettingsPath, notices[0]);
        Assert.Equal(1, _log.Recent.Count(l => l.Level == LogLevel.Warning) - before);
        Assert.True(store.IsFailing);
        Assert.Equal(3, store.GetInt("Credits"));
        // 0, 1, 3, 7, 15, 31, 63, 123 s: doubling pauses, capped at a minute.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => (b - a).TotalSeconds).ToList();
        // The loop ends at 139.9 s, so it sees the eight attempts up to 123 s and thus seven gaps;
        // the next would come at 183 s. Attempts can only land on a 0.1 s frame, which the
        // rounding allows for.
        Assert.Equal([1, 2, 4, 8, 16, 32, 60], gaps.Select(g => Math.Round(g)).Take(7));

        // Once the folder can be written again, the next attempt saves and a later failure is told again.
        AllowWrites();
        // No pause is longer than MaxRetryDelay, so adding it ends the current one, whatever its
        // length.
        now += SettingsStore.MaxRetryDelay;
        Assert.True(store.Save());
        Assert.False(store.IsFailing);
        Assert.Equal(3, new SettingsStore(_dir, _log).GetInt("Credits"));
        BlockWrites();
        store.SetInt("Credits", 4);
        // The successful save ended the pause, so this one is tried at once without moving the
        // clock, and its failure raises the second notice.
        store.Save();
        Assert.Equal(2, notices.Count);
    }

    [Fact]
    public void Flush_on_quit_tries_again_even_while_a_retry_is_pausing()
    {
        var now = TimeSpan.Zero;
        var store = new SettingsStore(_dir, _log, () => now);
        BlockWrites();
        store.SetInt("Credits", 3);
        // This failure starts a pause, and the clock stands still from here on. Save therefore
        // refuses even after the folder is writable again, and only Flush, which ignores the
        // pause, gets through.
        Assert.False(store.Save());
        AllowWrites();
        Assert.False(store.Save(), "still pausing");
        Assert.True(store.Flush());
        Assert.Equal(3, new SettingsStore(_dir, _log).GetInt("Credits"));
    }

    // Root ignores folder permissions, so the write is also blocked by a directory where the temporary file goes.
    private void BlockWrites()
    {
        // This must come before the permission change, which would forbid creating it. On Windows
        // it is the only block.
        Directory.CreateDirectory(SettingsPath + SettingsStore.TempSuffix);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    private void AllowWrites()
    {
        // Write permission comes first, since removing the directory needs it.
        MakeWritable(_dir);
        Directory.Delete(SettingsPath + SettingsStore.TempSuffix);
    }

    private static void MakeWritable(string dir)
    {
        // Unix file modes are not supported on Windows, where this does nothing. The execute bit
        // is what allows entering the folder.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
