namespace Manor.Server;

/// <summary>
/// Turns the host's spawn entries into one pose per player. Members take entries in arrival order; entry i
/// goes to the i-th member. The host pads unused entries with zeros, so trailing all-zero entries are not
/// spawn points: when there are more players than real entries, the extra players start over from entry 0
/// instead of appearing at the world origin.
/// </summary>
internal static class SpawnPoses
{
    /// <summary>How many leading entries are real spawn points (at least 1 when any entry exists).</summary>
    public static int UsableEntries(float[] x, float[] y, float[] z, float[] yaw)
    {
        int count = Math.Min(Math.Min(x.Length, y.Length), Math.Min(z.Length, yaw.Length));
        int usable = 0;
        for (int i = 0; i < count; i++)
        {
            if (x[i] != 0f || y[i] != 0f || z[i] != 0f || yaw[i] != 0f)
            {
                usable = i + 1;
            }
        }

        return count == 0 ? 0 : Math.Max(1, usable);
    }

    /// <summary>The entry index for the member at <paramref name="arrivalIndex"/>, or -1 when the host sent none.</summary>
    public static int EntryFor(int arrivalIndex, int usableEntries)
        => usableEntries == 0 ? -1 : arrivalIndex % usableEntries;
}
