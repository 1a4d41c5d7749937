using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Match;

namespace Manor.Game.World;

/// <summary>
/// The car: ready once its wheel place shows a wheel and its battery place holds the battery; used with
/// the car key it ends the match for everybody.
/// </summary>
public class Car : Component
{
    public const string CarTag = "car";
    public const string WheelSocketTag = "wheelSocket";
    public const string BatterySocketTag = "baterySocket";

    /// <summary>The wheel place; its renderer shows the fitted wheel and starts hidden.</summary>
    public SceneObject? wheel;
    /// <summary>The battery place, tagged "baterySocket" until the battery is fitted.</summary>
    public SceneObject? batery;
    /// <summary>The look of the fitted battery.</summary>
    public Material? BateryMaterial;

    public bool isWheel() => wheel?.GetComponent<MeshRenderer>() is { Visible: true };

    public bool isBatery() => batery is not null && batery.Tag == SceneObject.Untagged;

    public void PutWheel()
    {
        if (wheel?.GetComponent<MeshRenderer>() is { } renderer) renderer.Visible = true;
    }

    public void PutBatery()
    {
        if (batery is null) return;
        if (BateryMaterial is not null && batery.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = BateryMaterial;
        batery.Tag = SceneObject.Untagged;
    }

    public void finish(bool carKey)
    {
        if (!isWheel() || !isBatery() || !carKey) return;
        EscapeSounds.PlayAt(Owner, EscapeSounds.EngineStart);
        GameManager.FinishGame();
    }
}
