namespace Manor.Game.Map;

/// <summary>The physics and render layers the manor and its players use.</summary>
public static class ManorLayers
{
    public const int Default = 0;

    /// <summary>Markers (spawn, patrol and hiding points) that no ray should stop at.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Conscious player bodies.</summary>
    public const int Players = 3;

    /// <summary>The local player's own skin, left out of his first-person camera.</summary>
    public const int LocalSkin = 6;

    /// <summary>Door leaves (the garage door included): the enemy's door ray looks for these.</summary>
    public const int Doors = 8;

    /// <summary>Fainted players as other clients see them.</summary>
    public const int FaintedPlayers = 11;

    public static int Mask(int layer) => 1 << layer;
}
