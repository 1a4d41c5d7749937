namespace Manor.Game.Bot;

public enum BotGoalKind
{
    /// <summary>Nothing useful to do: stand and look around.</summary>
    Wait,
    /// <summary>Walk into a room to see what lies there.</summary>
    Explore,
    /// <summary>Pick up the item seen at a place (hand button).</summary>
    Take,
    OpenCupboard,
    /// <summary>The hand button on the fuse box (open it, insert the fuse).</summary>
    UseFuseBox,
    /// <summary>The hold button on the repairable fuse box.</summary>
    RepairFuseBox,
    BreakPlank,
    OpenGarage,
    FitWheel,
    FitBattery,
    UseCar,
    /// <summary>The hold button on a fainted friend.</summary>
    Revive,
    Hide,
    Flee,
    /// <summary>Walk into the room of an escape object to see how far the others have brought it.</summary>
    Inspect,
}
