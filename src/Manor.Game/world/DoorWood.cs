using System.Collections;
using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.World;

/// <summary>
/// The plank nailed over the garage door. Broken off, it falls for a second under its own body, then lies
/// where it landed without body or collider, so it no longer blocks anyone.
/// </summary>
public class DoorWood : Component
{
    public const string NailedTag = "wood";
    public const float FallSeconds = 1f;

    /// <summary>Remote side of a broken plank.</summary>
    public void WoodHit()
    {
        Fall();
        StartRoutine(timerWood());
        SceneSearch.ObjectOfType<GarageDoor>()?.Wood();
        Owner.Tag = SceneObject.Untagged;
    }

    public IEnumerator timerWood()
    {
        yield return new WaitSeconds(FallSeconds);
        Settle();
    }

    /// <summary>Gives the plank a body so that it drops.</summary>
    public void Fall()
    {
        if (GetComponent<Rigidbody>() is not null) return;
        Owner.AddComponent<Rigidbody>();
        EscapeSounds.PlayAt(Owner, EscapeSounds.PlankBreak);
    }

    /// <summary>Takes body and box collider away: the plank stays where it fell and stops blocking.</summary>
    public void Settle()
    {
        SceneObject.Destroy(GetComponent<Rigidbody>());
        SceneObject.Destroy(GetComponent<BoxCollider>());
    }
}
