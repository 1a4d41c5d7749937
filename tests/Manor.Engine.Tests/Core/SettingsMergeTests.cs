/*
 * Checks that several SettingsStore objects on one folder combine their changes instead of
 * overwriting each other's file, and that two logs on one folder keep apart. A store reads the
 * file when it is constructed, its setters change only its memory, and Save merges the keys it
 * changed itself with what the file holds by then. Tests therefore end by opening a fresh store,
 * which shows the content of the file and not the memory of a store under test.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

/// <summary>Two games on one data folder (two windows on one machine): neither loses what the other stored.</summary>
public sealed class SettingsMergeTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so no test loads settings another one stored.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "manor-settings-two-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog _log = new(null, console: false);

    public void Dispose()
    {
        _log.Dispose();
        // Directory.Delete throws on a missing folder, and a test that fails before its first save
        // may not have made one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Each_save_keeps_the_keys_the_other_store_changed()
    {
        var first = new SettingsStore(_dir, _log);
        first.SetInt("Credits", 5);
        first.SetString("PlayerName", "Marta");
        Assert.True(first.Save());

        // The second window starts on the same folder, then both change different keys.
        var second = new SettingsStore(_dir, _log);
        Assert.Equal(5, second.GetInt("Credits"));
        first.SetInt("IsBoughtSkinID: [3]", 1);
        first.SetInt("Credits", 2);
        Assert.True(first.Save());
        // At this point the second store still remembers Credits as 5 while the file says 2. It
        // changes only PlayerName and Sens, so its save has to take the 2 from the file.
        second.SetString("PlayerName", "Jonas");
        second.SetFloat("Sens", 0.5f);
        Assert.True(second.Save());

        var reread = new SettingsStore(_dir, _log);
        Assert.Equal(2, reread.GetInt("Credits"));
        Assert.Equal(1, reread.GetInt("IsBoughtSkinID: [3]"));
        Assert.Equal("Jonas", reread.GetString("PlayerName"));
        Assert.Equal(0.5f, reread.GetFloat("Sens"));
        // After its save the second store sees the first one's purchase too.
        Assert.Equal(2, second.GetInt("Credits"));
        Assert.Equal(1, second.GetInt("IsBoughtSkinID: [3]"));
    }

    [Fact]
    public void A_deleted_key_stays_deleted_and_an_untouched_one_is_not_resurrected()
    {
        var first = new SettingsStore(_dir, _log);
        first.SetInt("NoAds", 1);
        first.SetInt("Credits", 9);
        first.Save();
        var second = new SettingsStore(_dir, _log);

        first.DeleteKey("NoAds");
        first.Save();
        // The second still holds NoAds in memory but never changed it: its save must not bring it back.
        second.SetInt("Credits", 8);
        second.Save();

        var reread = new SettingsStore(_dir, _log);
        Assert.False(reread.HasKey("NoAds"));
        Assert.Equal(8, reread.GetInt("Credits"));
    }

    [Fact]
    public void Many_alternating_saves_lose_nothing()
    {
        var a = new SettingsStore(_dir, _log);
        var b = new SettingsStore(_dir, _log);
        for (int i = 0; i < 50; i++)
        {
            a.SetInt($"a{i}", i);
            b.SetInt($"b{i}", -i);
            Assert.True(a.Save());
            Assert.True(b.Save());
        }
        var reread = new SettingsStore(_dir, _log);
        for (int i = 0; i < 50; i++)
        {
            // The default of 99 tells a lost key from a stored one: with the usual default, a
            // missing "a0" would read as 0 and pass.
            Assert.Equal(i, reread.GetInt($"a{i}", 99));
            Assert.Equal(-i, reread.GetInt($"b{i}", 99));
        }
    }

    [Fact]
    public void A_save_while_the_other_holds_the_lock_waits_and_then_merges()
    {
        // The store reads time through a lambda over this variable, so its clock moves only when
        // the test changes it.
        var now = TimeSpan.Zero;
        var a = new SettingsStore(_dir, _log, () => now);
        a.SetInt("Credits", 1);
        // Nothing has been saved yet, and opening the lock file below creates a file but not its
        // folder.
        Directory.CreateDirectory(_dir);
        // FileShare.None refuses every other open of the lock file, as if another game were in the
        // middle of a save, until the using block ends.
        using (new FileStream(Path.Combine(_dir, SettingsStore.FileName + SettingsStore.LockSuffix), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(a.Save());
            Assert.False(a.IsFailing, "a busy lock is not a failure");
        }
        // A busy lock starts a short pause; moving the clock by exactly that delay is enough for
        // the next Save to try again.
        now += SettingsStore.BusyRetryDelay;
        Assert.True(a.Save());
        Assert.Equal(1, new SettingsStore(_dir, _log).GetInt("Credits"));
    }

    [Fact]
    public void Two_logs_on_one_folder_write_separate_files_of_whole_lines()
    {
        Directory.CreateDirectory(_dir);
        string firstPath, secondPath;
        using (var one = new DiagnosticLog(_dir, console: false))
        using (var two = new DiagnosticLog(_dir, console: false))
        {
            firstPath = one.FilePath!;
            secondPath = two.FilePath!;
            Assert.NotEqual(firstPath, secondPath);
            for (int i = 0; i < 200; i++)
            {
                one.Info($"first {i}");
                two.Info($"second {i}");
            }
        }
        // The files are read after both logs are disposed. Comparing the full sequences shows that
        // no line is lost, split, reordered or written to the other log's file.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"first {i}"), File.ReadAllLines(firstPath));
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"second {i}"), File.ReadAllLines(secondPath));
        Assert.Equal(DiagnosticLog.FileName, Path.GetFileName(firstPath));
        // Once the first game has quit, the next one takes the usual file again.
        using var three = new DiagnosticLog(_dir, console: false);
        Assert.Equal(firstPath, three.FilePath);
    }
}
