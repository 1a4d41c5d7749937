using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Ads;
using Manor.Game.Match;
using Manor.Game.World;

namespace Manor.Game.Player;

/// <summary>Hiding in a bed and getting out again. Only the hider's client tags him "Hide".</summary>
public class PlayerHideController : NetworkPlayer
{
    public const float StandingMountHeight = 1.672999f;
    public const float BedMountHeight = 0.1f;

    /// <summary>The leave-bed button.</summary>
    public SceneObject? OutButton;
    /// <summary>The player's camera; its parent is the camera mount.</summary>
    public SceneObject? Cam;
    /// <summary>The bed occupied now.</summary>
    public SceneObject? tempBED;
    /// <summary>Where the player stood before hiding.</summary>
    public Vector3 endPoint;

    public void HideBed(SceneObject hit)
    {
        var bed = hit.GetComponent<Bed>() ?? hit.GetComponentInParent<Bed>();
        if (bed is null || bed.full) return;
        GameAdsManager.ShowBedAd();
        GameManager.HideInSomething(PlayerID);
        endPoint = Transform.Position;
        SetStick(false);
        var control = GetComponent<CharacterControl>();
        if (control is not null) control.Bed = true;
        tempBED = bed.Owner;
        bed.full = true;
        if (bed.hidingPoint is not null) Transform.Position = bed.hidingPoint.Transform.Position;
        if (Mount is { } mount) mount.LocalPosition = new Vector3(0, BedMountHeight, 0);
        OutButton?.SetActive(true);
        Owner.Tag = "Hide";
    }

    public void OutBed()
    {
        GameManager.OutInSomething(PlayerID);
        var control = GetComponent<CharacterControl>();
        var body = GetComponent<CharacterController>();
        // The character controller keeps its own idea of where it stands; off and on again it takes the new one.
        if (control is not null) control.Enabled = false;
        if (body is not null) body.Enabled = false;
        Transform.Position = endPoint;
        if (body is not null) body.Enabled = true;
        if (control is not null) control.Enabled = true;
        if (tempBED?.GetComponent<Bed>() is { } bed) bed.full = false;
        if (control is not null)
        {
            control.Bed = false;
            control.isCroch = false;
            control.walkingSpeed = 4.5f;
        }
        if (Mount is { } mount)
        {
            mount.LocalRotation = Quaternion.Identity;
            mount.LocalPosition = new Vector3(0, StandingMountHeight, 0);
        }
        SetStick(true);
        OutButton?.SetActive(false);
        Owner.Tag = "Player";
    }

    private Transform? Mount => Cam?.Transform.Parent is { } mount && mount != Transform ? mount : null;

    private static void SetStick(bool shown)
    {
        if (SceneSearch.ObjectOfType<MobileInput>(includeInactive: true)?.joyStick is { } stick) stick.Owner.SetActive(shown);
    }
}
