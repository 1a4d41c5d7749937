namespace Manor.Testing;

/// <summary>Temporary data folders of hosts and clients.</summary>
internal static class TempFolders
{
    public static string Create(string label)
    {
        var safe = new string(label.Select(static c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        var path = Path.Combine(Path.GetTempPath(), "manor-tests", $"{safe}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }

    public static void Delete(string path)
    {
        // A folder still held open by a lingering reader is left behind rather than failing the test.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(20);
            }
        }
    }
}
