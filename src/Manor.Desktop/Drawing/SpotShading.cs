namespace Manor.Desktop.Drawing;

/// <summary>How the flashlight reaches the surfaces drawn next: each is its own shader, so a room it cannot reach pays nothing for it.</summary>
public enum SpotShading
{
    /// <summary>No flashlight, or it cannot reach the room.</summary>
    Off,

    /// <summary>It stands in the room (or there are no rooms) and lights it all.</summary>
    Direct,

    /// <summary>It shines in from another room, only along lines through one open doorway.</summary>
    ThroughDoorway,
}
