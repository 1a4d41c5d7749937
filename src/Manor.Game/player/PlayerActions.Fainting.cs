/*
 * Covers the player's fainting and revival, and the hold action on a friend or fuse box. PassOut
 * and UnPassOut are a pair: what the first changes in flag, crouch button, speed, view height and
 * heartbeat, the second turns back. The hold button sets and clears activeHeald, and Fainting, run
 * from OnUpdate, reads it to work on the target in view.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.UI;
using Manor.Engine.Video;
using Manor.Game.Ads;
using Manor.Game.Match;
using Manor.Game.World;

namespace Manor.Game.Player;

public partial class PlayerActions
{
    public const float FaintedMountHeight = 0.8f;
    public const float RevivedMountHeight = 1.6f;
    public const float FaintedSpeed = 3f;
    public const float RevivedSpeed = 4.5f;

    /// <summary>Caught: the scare plays over the view, then the player crawls with a low view.</summary>
    public void PassOut()
    {
        isCons = true;
        if (JumpScare is not null)
        {
            JumpScare.RenderMode = VideoRenderMode.CameraNearPlane;
            JumpScare.Play();
        }
        CrouchButton?.SetActive(false);
        if (control is not null) control.walkingSpeed = FaintedSpeed;
        SetMountHeight(FaintedMountHeight);
        Heart.Play();
    }

    private AudioSource? _heart;

    /// <summary>The fainted player's own heartbeat, looped until he stands again.</summary>
    private AudioSource Heart
    {
        get
        {
            // Made on first use as a child of the player, and made again if the old source was
            // destroyed.
            if (_heart is null || _heart.IsDestroyed)
            {
                _heart = new SceneObject("Heartbeat", Transform).AddComponent<AudioSource>();
                _heart.Clip = EscapeSounds.Heartbeat;
                _heart.Loop = true;
                _heart.Volume = 0.8f;
            }
            return _heart;
        }
    }

    /// <summary>
    /// Runs through LoopPointReached, subscribed in OnStart. Stopping the video here keeps the
    /// scare to one showing per faint.
    /// </summary>
    public void OnJumpScareEnd(VideoPlayer source)
    {
        source.RenderMode = VideoRenderMode.CameraFarPlane;
        source.Stop();
        Interstitial2.Show();
        if (GameManager.SinglePlayer) GameManager.instance?.adsWindow?.Open();
    }

    public void UnPassOut()
    {
        isCons = false;
        CrouchButton?.SetActive(true);
        if (control is not null) control.walkingSpeed = RevivedSpeed;
        SetMountHeight(RevivedMountHeight);
        // Uses the field, not the property, so reviving a player who has no heartbeat source
        // doesn't create one.
        _heart?.Stop();
    }

    public void HealtPluss() => activeHeald = true;

    public void HealtSourse() => activeHeald = false;

    /// <summary>The hold action, once a frame: revive the friend or repair the fuse box in view.</summary>
    public void Fainting()
    {
        var image = ProgressImage;
        if (!activeHeald)
        {
            // Letting go refills the image, so progress is lost and the next hold starts from 1.
            if (image is not null) image.FillAmount = 1f;
            return;
        }
        if (cam is null) return;
        var view = cam.Transform;
        if (!Physics.Raycast(view.Position, view.Forward, out var hit, float.PositiveInfinity, mask)) return;
        var target = hit.Owner;
        bool friend = target.Tag == "unconscious", fuseBox = target.Tag == Fuse.RepairableTag;
        if (friend) playerFaintingController?.HealFriend(image, PlayerInventory!);
        else if (fuseBox) playerFuseController?.RepairesFuse(image, PlayerInventory!);
        else return;

        // The fill counts down: 1 is untouched, 0 is done. Without an image no hold completes.
        if (image is null || image.FillAmount > 0f) return;
        // The hit collider may be a child of the fuse box, so the Fuse is looked for on the object
        // first and then on its parents.
        if (friend) playerFaintingController?.HealFriendComplate(target);
        else if ((target.GetComponent<Fuse>() ?? target.GetComponentInParent<Fuse>()) is { } box)
        {
            box.Open();
            GameManager.RepairFuse();
        }
    }

    /// <summary>
    /// Inactive children are searched too, so the image is found while its button is hidden.
    /// </summary>
    private Image? ProgressImage => HealdUI.Count > 3 ? HealdUI[3]?.GetComponentInChildren<Image>(includeInactive: true) : null;

    private void SetMountHeight(float height)
    {
        // The mount is the camera's own parent node, never the body itself.
        if (cam?.Transform.Parent is { } mount && mount != Transform) mount.LocalPosition = new Vector3(0, height, 0);
    }
}
