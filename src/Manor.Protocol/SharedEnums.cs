namespace Manor.Protocol;

/// <summary>Enumerations both ends agree on; each travels as one byte inside the records.</summary>
public static class SharedEnums
{
    public enum Difficulty : byte
    {
        Easy = 0,
        Normal = 1,
        Hard = 2,
        GhostMode = 3,
    }

    public enum Map : byte
    {
        Manor = 0,
    }
}
