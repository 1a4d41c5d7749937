/*
 * Assembles the player body in code and supplies the animation and footstep assets that bodies
 * share. Build adds the components to one root object, wires their references to each other, then
 * hangs the camera mount, the skin figures and the name tag below it. It leaves the local-only
 * parts switched off; PlayerObjectsContainer, PlayerScriptsController and PlayerSkinController
 * turn on what is needed when the body starts. The animator controller and the footstep clips are
 * made once, on first use, and held in static lazies, so changing either one affects every body
 * that uses it.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Player;
using Manor.Game.Scenes;
using Manor.Game.World;

namespace Manor.Game.Match;

/// <summary>
/// The player body: a capsule mover with the networked player components, one figure per skin (all
/// hidden until the chosen one is shown), a first-person camera that only the local body switches on,
/// and a name plate over the head for the others to see.
/// </summary>
public static class PlayerTemplate
{
    public const string RootName = "Player";
    public const string PlayerTag = "Player";
    public const int PlayerLayer = 3;
    public const string CameraMountName = "CameraMount";
    public const string CameraName = "PlayerCamera";
    public const string TextParentName = "TextParent";
    /// <summary>
    /// Measured from the root's origin: 0.4 above the top of the 1.8 high capsule that Build sets
    /// up.
    /// </summary>
    public const float NameTagHeight = 2.2f;

    /// <summary>Animator states by animation code, in the order of the movement table.</summary>
    public static readonly (string State, int Code)[] States =
    [
        ("InBed", -3),
        ("CrawlForward", 6), ("CrawlBackward", 7), ("Fainted", 8),
        ("CrouchForward", 4), ("CrouchBackward", -2), ("CrouchIdle", 5),
        ("WalkForward", 1), ("WalkBackward", -1), ("Idle", 0),
    ];

    /// <summary>The look of a battery once fitted to the car.</summary>
    public static readonly Material FittedBattery = new(new Color32(70, 120, 60), "metal");

    public static ObjectTemplate Template() => new(RootName, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject(RootName) { Tag = PlayerTag, Layer = PlayerLayer };
        var t = root.Transform;
        // The networked components sit together on the root because they find each other with
        // GetComponent: Init looks up PlayerObjectsContainer that way, and PlayerSkinController
        // looks up CharacterControl and PlayerAnimationController.
        var networkTransform = root.AddComponent<NetworkTransform>();
        var container = root.AddComponent<PlayerObjectsContainer>();
        root.AddComponent<PlayerAnimationController>();
        var skinController = root.AddComponent<PlayerSkinController>();
        var scripts = root.AddComponent<PlayerScriptsController>();
        var actions = root.AddComponent<PlayerActions>();
        var inventory = root.AddComponent<PlayerInventoryManager>();
        root.AddComponent<Unconscious>();
        var doors = root.AddComponent<PlayerDoorController>();
        var hide = root.AddComponent<PlayerHideController>();
        var cars = root.AddComponent<PlayerCarController>();
        inventory.PickupSound = WorldSounds.Pickup;
        doors.Inventory = inventory;
        doors.DoorOpen = WorldSounds.DoorOpen;
        doors.LockedSound = WorldSounds.LockRattle;
        cars.BateryMaterial = FittedBattery;
        actions.PlayerInventory = inventory;
        actions.DoorController = doors;
        actions.HideController = hide;
        actions.CarController = cars;
        actions.playerFuseController = root.AddComponent<PlayerFuseController>();
        actions.playerFaintingController = root.AddComponent<PlayerFaintingController>();
        actions.flashLightClip = WorldSounds.FlashlightClick;
        // The hand reaches doors, fronts and things, never the player's own body or skin.
        actions.mask = ~((1 << PlayerLayer) | (1 << 2) | (1 << PlayerSkinController.LocalBodyLayer));
        _ = networkTransform;

        var mover = root.AddComponent<CharacterController>();
        // The center lies at half the height, so the capsule spans 0 to 1.8 and the root's origin
        // is at the feet.
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        mover.Center = new Vector3(0, 0.9f, 0);

        var control = root.AddComponent<CharacterControl>();
        var input = root.AddComponent<MobileInput>();
        var bob = root.AddComponent<HeadBob>();
        // Only the local body walks and looks; the others follow the network.
        actions.Enabled = false;
        control.Enabled = false;
        input.Enabled = false;
        bob.Enabled = false;
        // Not in the behaviours list below: in single-player mode PlayerObjectsContainer enables
        // it, and its own OnStart then shows the skin. Online, Init calls its start notifications
        // directly, which works while it is disabled.
        skinController.Enabled = false;

        // Starts inactive so that a remote body brings neither a second camera nor a second
        // listener; PlayerObjectsContainer activates it through OpenTransformAfterSpawn in
        // OnStartLocalClient.
        var mount = new SceneObject(CameraMountName, t, active: false);
        mount.Transform.LocalPosition = new Vector3(0, CharacterControl.StandingHeight, 0);
        var cameraObject = new SceneObject(CameraName, mount.Transform) { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.NearClip = 0.05f;
        camera.Depth = 10f;
        camera.BackgroundColor = new Color32(4, 4, 6);
        // Draws every layer but 6. PlayerSkinController moves the parts of the local figure to
        // that layer, so players do not see their own body while other players' figures stay
        // visible.
        camera.CullingMask = ~(1 << PlayerSkinController.LocalBodyLayer);
        cameraObject.AddComponent<AudioListener>();
        // A faint warm glow around the player's own eyes: enough to make out the nearest walls in an
        // unlit room, far too little to search by (that is what the flashlight is for).
        SceneShapes.PointLight(cameraObject.Transform, "EyeGlow", new Vector3(0, -0.2f, 0.1f), new Color32(255, 196, 140), 0.55f, 4.5f);
        control.playerCamera = camera;
        actions.cam = camera;
        actions.control = control;
        hide.Cam = cameraObject;
        bob.headTransform = mount.Transform;
        bob.cameraTransform = cameraObject.Transform;
        bob.bobVerticalAmplitude = 0.03f;

        actions.GameSource = root.AddComponent<AudioSource>();
        var footsteps = root.AddComponent<AudioSource>();
        footsteps.Volume = 0.5f;
        control.footStepAudio = footsteps;
        control.footstepsClip = FootstepClips;

        var skins = new SceneObject("Skins", t);
        // The array index is the skin number that PlayerSkin carries between clients, so
        // reordering SkinCatalog.Skins changes which figure a number shows.
        skinController.skins = SkinCatalog.Skins.Select(skin =>
        {
            var figure = AvatarSkins.Build(skin);
            // The figure must stay below the root: PlayerAnimationState climbs from the animator's
            // object to find the PlayerAnimationController.
            figure.Transform.SetParent(skins.Transform, keepWorld: false);
            figure.SetActive(false);
            var animator = figure.AddComponent<Animator>();
            animator.Controller = Controller;
            figure.AddComponent<BodyPose>().animator = animator;
            return figure;
        }).ToArray();

        BuildNameTag(t, container);
        // The root itself is the body node, so NetworkTransform reads and applies yaw on the same
        // node as the position.
        container.PlayerBody = t;
        container.OpenTransformAfterSpawn.Add(mount.Transform);
        // PlayerScriptsController enables these on the local body, so a new local-only behaviour
        // has to be both disabled above and added here.
        scripts.behaviours.AddRange([actions, control, input, bob]);
        return root;
    }

    /// <summary>
    /// Hands the container the two nodes it works on later: TextParent, which it hides on the local
    /// body and turns to the camera on others, and the label that receives PlayerName.
    /// </summary>
    private static void BuildNameTag(Transform root, PlayerObjectsContainer container)
    {
        var textParent = new SceneObject(TextParentName, root);
        textParent.Transform.LocalPosition = new Vector3(0, NameTagHeight, 0);
        var tagObject = new SceneObject("NameTag", textParent.Transform);
        var canvas = tagObject.AddComponent<Canvas>();
        canvas.SortOrder = 1;
        var plateObject = new SceneObject("NamePlate", tagObject.Transform);
        var plate = plateObject.AddComponent<Image>();
        plate.Color = LobiAvatar.PlateColor;
        plate.CornerRadius = 8;
        plate.OutlineColor = LobiAvatar.PlateBorder;
        plate.OutlineWidth = 2;
        plate.RaycastTarget = false;
        plate.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(140, 30), new Vector2(0.5f, 1f));
        var label = new SceneObject("PlayerNameText", plateObject.Transform).AddComponent<Label>();
        // The name is typed by another player, so markup in it must show as plain characters.
        label.RichText = false;
        label.FontSize = 17;
        label.Bold = true;
        label.Color = LobiAvatar.NameColor;
        label.Wrap = false;
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Rect.Stretch();
        var tag = tagObject.AddComponent<NameTag>();
        tag.target = textParent.Transform;
        tag.plate = plate.Rect;
        tag.canvas = canvas;
        tag.label = label;
        container.TextParent = textParent.Transform;
        container.PlayerNameText = label;
    }

    /// <summary>One animator controller for every figure: a state per animation code, entered from any state.</summary>
    public static AnimatorController Controller => LazyController.Value;

    private static readonly Lazy<AnimatorController> LazyController = new(BuildController);

    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("PlayerBody");
        controller.AddParameter(PlayerAnimationController.LifeParameter, AnimatorParameterType.Int);
        // Made before the loop because DefaultState needs it; the loop then reuses it instead of
        // adding a second state of that name.
        var idle = controller.AddState("Idle", 1f);
        idle.AddBehaviour<PlayerAnimationState>();
        foreach (var (name, code) in States)
        {
            var state = name == "Idle" ? idle : controller.AddState(name, 1f).AddBehaviour<PlayerAnimationState>();
            // Entry depends on the code, not on the current state: life = 6 leads to CrawlForward,
            // -2 to CrouchBackward. Codes must therefore be distinct, and must fit an sbyte, since
            // PlayerAnimationState narrows the value unchecked before sending it.
            controller.AddAnyStateTransition(state).WhenEquals(PlayerAnimationController.LifeParameter, code);
        }
        controller.DefaultState = idle;
        return controller;
    }

    private static readonly Lazy<AudioClip[]> LazyFootsteps = new(() => [Step("Footstep1", 70, 0.09), Step("Footstep2", 62, 0.1), Step("Footstep3", 78, 0.085)]);

    /// <summary>Soft thuds on old boards, three slightly different ones so a walk does not tick like a clock.</summary>
    public static AudioClip[] FootstepClips => LazyFootsteps.Value;

    /// <summary>
    /// Synthesizes one footstep as a sine of the given pitch in hertz plus quieter noise, both
    /// under the same decay.
    /// </summary>
    private static AudioClip Step(string name, double pitch, double seconds)
    {
        // Seeding from the pitch makes the noise repeatable: 70 gives 554330, which the OR turns
        // into 554331. The OR also rules out zero, where the xorshift below would stay stuck.
        uint noise = (uint)(pitch * 7919) | 1u;
        return AudioClip.Generate(name, seconds, time =>
        {
            // One xorshift step per call. The captured variable carries over between calls, so a
            // sample depends on how many came before it, not on time alone.
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            // Falls to about 0.017 at 0.09 seconds, so the first clip ends almost silent rather
            // than cut off with a click.
            double env = Math.Exp(-time * 45);
            double thud = Math.Sin(2 * Math.PI * pitch * time) * env;
            // Maps the low 16 bits, 0 to 65535, onto -1 to just under 1, then scales them to a
            // quarter of the thud's level.
            double creak = ((noise & 0xFFFF) / 32768.0 - 1) * env * 0.25;
            // The two parts together stay within 1.25, so the factor keeps samples within 0.75 and
            // clear of clipping.
            return (float)((thud + creak) * 0.6);
        });
    }
}
