/*
 * Turns what the camera looks at into buttons and actions. OfferButtons casts rays in the fixed
 * update and shows or hides HandUI and the HealdUI entries; OnLateUpdate then hides most of them
 * while isCons is set. A press of the hand button calls Hand, which casts its own ray and passes
 * the hit object to a door, inventory, hiding, car or fuse controller by its tag. OnUpdate keeps
 * the flashlight on the camera and runs the hold action, Fainting.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Video;
using Manor.Game.Match;
using Manor.Game.World;

namespace Manor.Game.Player;

/// <summary>
/// The local player's actions: which buttons to offer for what the camera looks at, the hand button's
/// action on it (the one place where object tags become actions), the flashlight, and the fainted flag.
/// </summary>
public partial class PlayerActions : NetworkPlayer
{
    public const float ReachDistance = 5f;
    public const float HandDistance = 3f;

    /// <summary>
    /// The slots are indexes into HealdUI, so the list must be filled in this order: hold button,
    /// fuse marker, heal marker, progress image.
    /// </summary>
    public const int HoldButtonSlot = 0;
    public const int FuseMarkerSlot = 1;
    public const int HealMarkerSlot = 2;
    public const int ProgressImageSlot = 3;

    /// <summary>Tags whose objects the hand button acts on; a bed is decided apart, it may be taken.</summary>
    public static readonly string[] HandTags =
    [
        "baterySocket", "screwdriverr", "fuseKey", "GarageDoor", "wood", "fuseItem", "carKey", "car", "Door",
        "bateryCar", "wheelSocket", "wheel", "crowBar", "Fuse", "Key", "madKit", "cupBoardDoor",
    ];

    public Camera? cam;
    public SceneObject? Flashlight;
    public bool flashOpen;
    public SceneObject? HandUI;
    public List<SceneObject> HealdUI = [];
    /// <summary>
    /// True from PassOut to UnPassOut. While it is set Hand does nothing and OnLateUpdate hides the
    /// buttons, but the flashlight still works.
    /// </summary>
    public bool isCons;
    public CharacterControl? control;
    public SceneObject? ChatUI;
    public SceneObject? CrouchButton;
    /// <summary>
    /// Filters the hand ray and the hold action's ray; the longer reach ray in OfferButtons is cast
    /// without it.
    /// </summary>
    public LayerMask mask = Physics.DefaultRaycastLayers;
    public PlayerDoorController? DoorController;
    public PlayerInventoryManager? PlayerInventory;
    public PlayerHideController? HideController;
    public PlayerCarController? CarController;
    public PlayerFuseController? playerFuseController;
    public PlayerFaintingController? playerFaintingController;
    /// <summary>
    /// True while the hold button is down; Fainting reads it every frame.
    /// </summary>
    public bool activeHeald;
    public VideoPlayer? JumpScare;
    public AudioSource? GameSource;
    public AudioClip? flashLightClip;

    /// <summary>
    /// About 13.3 per second: a frame of 0.02 s turns the beam 27% of the way to the camera, and
    /// from 0.075 s up it gets there in one step.
    /// </summary>
    private const float FlashlightFollowRate = 200f / 15f;

    protected override void OnStart()
    {
        JumpScare = SceneSearch.ObjectOfType<VideoPlayer>();
        if (JumpScare is not null)
        {
            JumpScare.TargetCamera = cam;
            JumpScare.LoopPointReached += OnJumpScareEnd;
        }
        // A single-player match looks for the flashlight here; OnStartLocalClient does the same
        // for a network client.
        if (GameManager.SinglePlayer)
        {
            Flashlight = FindFlashlight();
            ChatUI?.SetActive(false);
        }
    }

    public override void OnStartLocalClient() => Flashlight = FindFlashlight();

    protected override void OnDestroy()
    {
        // Without this the video player would go on calling a destroyed component when a clip
        // ends.
        if (JumpScare is not null) JumpScare.LoopPointReached -= OnJumpScareEnd;
    }

    /// <summary>
    /// Inactive objects count, because FlashLight switches the object off and a light that starts
    /// off must still be found.
    /// </summary>
    private static SceneObject? FindFlashlight() => SceneSearch.ObjectOfType<Flashlight>(includeInactive: true)?.Owner;

    protected override void OnFixedUpdate() => OfferButtons();

    /// <summary>Shows the buttons that fit what the camera looks at: the hold button within reach, the hand button within arm's length.</summary>
    public void OfferButtons()
    {
        if (cam is null) return;
        var origin = cam.Transform.Position;
        var forward = cam.Transform.Forward;

        // The first ray, 5 units long, decides the hold button and the markers. The second, 3
        // units long, decides the hand button.
        if (!Physics.Raycast(origin, forward, out var reach, ReachDistance))
        {
            Show(HoldButtonSlot, false);
            Show(FuseMarkerSlot, false);
            Show(HealMarkerSlot, false);
        }
        else if (reach.Owner.CompareTag("unconscious"))
        {
            Show(HoldButtonSlot, true);
            Show(FuseMarkerSlot, false);
            Show(HealMarkerSlot, true);
        }
        else if (reach.Owner.CompareTag("FuseS"))
        {
            Show(HoldButtonSlot, true);
            Show(FuseMarkerSlot, true);
            Show(HealMarkerSlot, false);
        }
        else
        {
            Show(HoldButtonSlot, false);
            Show(FuseMarkerSlot, false);
            Show(HealMarkerSlot, false);
        }

        if (HandUI is null) return;
        // A miss here also hides the hold button and fuse marker that the first ray may have
        // shown. With nothing nearer, a friend 4 units away leaves just the heal marker on.
        if (!Physics.Raycast(origin, forward, out var hit, HandDistance, mask))
        {
            HandUI.SetActive(false);
            Show(HoldButtonSlot, false);
            Show(FuseMarkerSlot, false);
            return;
        }
        var target = hit.Owner;
        // A new hand action needs its tag both in HandTags, to show the button, and in the switch
        // of Hand, to do something.
        if (Array.IndexOf(HandTags, target.Tag) >= 0) HandUI.SetActive(true);
        else if (target.CompareTag("Bed"))
        {
            // A taken bed leaves the button as the last step had it.
            if (target.GetComponent<Bed>() is not { full: true }) HandUI.SetActive(true);
        }
        else HandUI.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        // OfferButtons pays no heed to isCons and may show the buttons again, so they are hidden
        // anew every frame. The heal marker is left as it is.
        if (!isCons) return;
        HandUI?.SetActive(false);
        Show(HoldButtonSlot, false);
        Show(FuseMarkerSlot, false);
    }

    protected override void OnUpdate()
    {
        if (Flashlight is not null && !Flashlight.IsDestroyed && cam is not null)
        {
            // The beam lags a little behind fast turns.
            float weight = Math.Min(1f, Time.DeltaTime * FlashlightFollowRate);
            var light = Flashlight.Transform;
            light.Rotation = Quaternion.Slerp(light.Rotation, cam.Transform.Rotation, weight);
            // Position is copied outright and just the rotation is eased, so the beam trails in
            // angle but doesn't drift away from the camera.
            light.Position = cam.Transform.Position;
        }
        Fainting();
    }

    private void Show(int element, bool visible)
    {
        // A list shorter than the slot, or a null entry, is passed over, so a scene may leave out
        // elements.
        if (element < HealdUI.Count) HealdUI[element]?.SetActive(visible);
    }

    /// <summary>The hand button: the action of the interaction table for what is within arm's length.</summary>
    public void Hand()
    {
        if (isCons || cam is null) return;
        // The ray is cast afresh, so the press acts on what is in view now, not on what the button
        // was last shown for.
        if (!Physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out var ray, HandDistance, mask)) return;
        var hit = ray.Owner;
        var inventory = PlayerInventory;
        // Tags also serve as state: a fitted battery socket or a broken plank is set to Untagged,
        // matches no case here and so can't be used twice.
        switch (hit.Tag)
        {
            case "Door": DoorController?.OpenDoor(hit); break;
            case "Key": PlayerInventory?.TakeKey(hit); break;
            case "cupBoardDoor": DoorController?.OpenCupboardDoor(hit); break;
            case "madKit": PlayerInventory?.TakeMadKit(hit); break;
            case "Fuse": PlayerInventory?.RepairFuse(hit); break;
            case "crowBar": PlayerInventory?.TakeCrowbar(hit); break;
            case "Bed": HideController?.HideBed(hit); break;
            // The car and fuse controllers read the inventory without a null check, so these cases
            // do nothing when there is none.
            case "wheel": if (inventory is not null) CarController?.TakeWheel(hit, inventory); break;
            case "wheelSocket": if (inventory is not null) CarController?.PutWheel(hit, inventory); break;
            case "bateryCar": if (inventory is not null) CarController?.TakeBatery(hit, inventory); break;
            case "baterySocket": if (inventory is not null) CarController?.PutBatery(hit, inventory); break;
            case "car": if (inventory is not null) CarController?.Car(hit, inventory); break;
            case "wood": if (inventory is not null) CarController?.BrokeWood(hit, inventory); break;
            case "GarageDoor": if (inventory is not null) CarController?.GarageDoor(hit, inventory); break;
            case "carKey": if (inventory is not null) CarController?.TakeCarKey(hit, inventory); break;
            case "fuseItem": if (inventory is not null) playerFuseController?.FuseItem(hit, inventory); break;
            case "fuseKey": if (inventory is not null) playerFuseController?.TakeFuseKey(hit, inventory); break;
            case "screwdriverr": if (inventory is not null) playerFuseController?.TakeScrewdriver(hit, inventory); break;
        }
    }

    /// <summary>The flashlight button: a click, then the light on or off. Not shared with the others.</summary>
    public void FlashLight()
    {
        if (Flashlight is null || Flashlight.IsDestroyed) return;
        if (GameSource is not null && flashLightClip is not null)
        {
            GameSource.Clip = flashLightClip;
            GameSource.Play();
        }
        // The flag, not the object's own active state, decides: with flashOpen false, a press
        // turns the light on even if the object was already active.
        flashOpen = !flashOpen;
        Flashlight.SetActive(flashOpen);
    }
}
