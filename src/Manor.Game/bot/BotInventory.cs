namespace Manor.Game.Bot;

/// <summary>What the bot's player carries, as he would read it off his own inventory.</summary>
public sealed record BotInventory(
    bool[] Keys,
    bool FuseKey,
    bool Fuse,
    bool Screwdriver,
    bool Crowbar,
    bool Wheel,
    bool Battery,
    bool CarKey,
    bool MedKit)
{
    public static BotInventory Empty => new(new bool[10], false, false, false, false, false, false, false, false);

    public bool HasKey(int id) => id >= 0 && id < Keys.Length && Keys[id];

    /// <summary>A number that grows whenever something new is carried, for the progress watchdog.</summary>
    public int Score => Keys.Count(k => k) + (FuseKey ? 1 : 0) + (Fuse ? 1 : 0) + (Screwdriver ? 1 : 0) + (Crowbar ? 1 : 0)
        + (Wheel ? 1 : 0) + (Battery ? 1 : 0) + (CarKey ? 1 : 0) + (MedKit ? 1 : 0);
}
