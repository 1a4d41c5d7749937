/*
 * Checks stored settings through a whole runtime instead of a bare store. The static
 * StoredSettings calls act on the running runtime, which writes changes to DataDirectory at the
 * end of a frame or when it is disposed. To see what really persisted, a test disposes one runtime
 * and starts another on the same folder. The two must not overlap, because StoredSettings takes no
 * argument that says which one is meant.
 */
using Manor.Engine;

namespace Manor.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "manor-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A runtime that is still current may write to the folder, so it goes before the folder
        // does. The delete throws if the folder is missing, so a new test here has to leave one
        // behind.
        if (Runtime.HasCurrent) Runtime.Current.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private Runtime Start() => Runtime.Create(new RuntimeOptions { DataDirectory = _dir });

    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        using (var rt = Start())
        {
            StoredSettings.SetInt("Credits", 3);
            StoredSettings.SetFloat("Sens", 0.2f);
            // Quotes need escaping in JSON, and the Turkish and Cyrillic letters would be lost in
            // a narrower encoding than Unicode.
            StoredSettings.SetString("PlayerName", "Oyuncu Ğüş Иван \"quoted\"");
            rt.Step(0.01f);
        }
        using (Start())
        {
            Assert.Equal(3, StoredSettings.GetInt("Credits"));
            Assert.Equal(0.2f, StoredSettings.GetFloat("Sens"));
            Assert.Equal("Oyuncu Ğüş Иван \"quoted\"", StoredSettings.GetString("PlayerName"));
            Assert.Equal(7, StoredSettings.GetInt("Absent", 7));
            // A key read as another kind gives the default, like an absent key.
            Assert.Equal(0, StoredSettings.GetInt("Sens"));
        }
    }

    [Fact]
    public void Changes_are_flushed_at_the_end_of_a_frame_without_a_temporary_file_left()
    {
        using var rt = Start();
        StoredSettings.SetInt("NoAds", 1);
        // A setter changes only memory; the file first appears when the step ends.
        Assert.False(File.Exists(rt.Settings.FilePath));
        rt.Step(0.01f);
        Assert.True(File.Exists(rt.Settings.FilePath));
        Assert.False(File.Exists(rt.Settings.FilePath + ".tmp"));
        Assert.Contains("\"NoAds\"", File.ReadAllText(rt.Settings.FilePath!));
    }

    /// <summary>
    /// The damage ranges from text that does not parse to one string where an int belongs, and even
    /// that single value leaves a copy aside.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"Credits\": \"many\"}}")]
    [InlineData("{\"ints\": 5}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_and_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), content);
        using (var rt = Start())
        {
            Assert.Equal(0, StoredSettings.GetInt("Credits"));
            Assert.False(StoredSettings.HasKey("Credits"));
            Assert.Single(Directory.GetFiles(_dir, SettingsStore.FileName + ".corrupt-*"));
            StoredSettings.SetInt("Credits", 2);
            rt.Step(0.01f);
        }
        using (Start())
        {
            Assert.Equal(2, StoredSettings.GetInt("Credits"));
        }
    }

    [Fact]
    public void Deleting_keys_persists()
    {
        using (var rt = Start())
        {
            StoredSettings.SetInt("NoAds", 1);
            rt.Step(0.01f);
            // No step follows, so the deletion can reach the file only when the runtime is
            // disposed.
            StoredSettings.DeleteKey("NoAds");
        }
        using (Start()) Assert.False(StoredSettings.HasKey("NoAds"));
    }
}
