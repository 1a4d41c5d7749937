/*
 * Assembles a playable test room in code and registers the builder with the scene manager under a
 * name. Build sets the static game and render settings, then creates the room shell, the door, its
 * key and the flashlight, and after them the HUD, the hint texts, the player and the demo
 * controls. The HUD comes before the player because the hand button it returns is wired into
 * PlayerActions, and the subtitle label goes to the language controller. The helpers keep nothing
 * between calls: they pass results back as return values or out parameters, and Build connects the
 * parts.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Text;
using Manor.Game.World;

namespace Manor.Game.Scenes;

/// <summary>
/// "WorldDemo": one candle-lit room of the manor with a locked door, a key on a side table and a player
/// holding a flashlight, to try the doors, the pickups, the outline and the hints without a match.
/// E (or left click) is the hand, F the flashlight, Tab looks at the door or the key.
/// </summary>
public static class WorldDemoScene
{
    public const string Name = "WorldDemo";
    public const string HandButtonName = "HandButton";
    public const string SubtitleName = "Subtitle";

    /// <summary>
    /// Hands over Build as a delegate under the scene's name; this call itself creates no objects.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static readonly Color32 Wallpaper = new(70, 46, 40);
    private static readonly Color32 Boards = new(46, 31, 22);
    private static readonly Color32 DarkWood = new(40, 26, 18);

    public static void Build(Runtime rt)
    {
        // These are static settings rather than properties of an object in the room, so they are
        // set here before anything is built.
        GameManager.SinglePlayer = true;
        RenderSettings.AmbientColor = new Color32(36, 30, 34);
        RenderSettings.AmbientIntensity = 0.35f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(6, 5, 5);
        RenderSettings.FogDensity = 0.12f;

        // Parent of the fixed geometry only. The door, the key and the player are separate roots,
        // so the collider pass at the end of BuildRoom does not reach them and they need their own
        // colliders.
        var room = new SceneObject("Room").Transform;
        BuildRoom(room);

        var sourceObject = new SceneObject("PlayerSource");
        sourceObject.AddComponent<AudioSource>();
        sourceObject.AddComponent<PlayerSource>().CloseDoorClip = WorldSounds.DoorClose;

        // The door's right axis is the doorway's normal, pointing out of the room, so a door opened from
        // inside swings away into the passage; the leaf is a child turned across the doorway.
        var doorObject = new SceneObject("Door 1") { Tag = "Door" };
        // The pivot is the hinge edge, not the middle: the opening is centred on x = 0 and the
        // leaf is 0.9 wide, so it runs from -0.45 to 0.45. The leaf's own turn of 90 and this 270
        // add up to a full turn, which leaves the leaf lying along world X while the door's right
        // axis points to +Z.
        doorObject.Transform.Position = new Vector3(-0.45f, 0, 4f);
        doorObject.Transform.Rotation = MathX.FromEuler(0, 270, 0);
        var leaf = SceneShapes.Model(doorObject.Transform, "Leaf", "Door", Vector3.Zero, 90, new Material(new Color32(62, 38, 24), "wood"), isStatic: false);
        var doorBox = doorObject.AddComponent<BoxCollider>();
        // The centre is given along the leaf and then turned into the door's axes: (0.45, 1.025,
        // 0) becomes (0, 1.025, -0.45), which the door's rotation puts at world (0, 1.025, 4), the
        // middle of the doorway. The size below is already written in the door's axes, thin on X
        // and wide on Z, so it must be changed by hand if the leaf's turn changes.
        doorBox.Center = Vector3.Transform(new Vector3(0.45f, 1.025f, 0), leaf.Transform.LocalRotation);
        doorBox.Size = new Vector3(0.06f, 2.05f, 0.9f);
        var door = doorObject.AddComponent<Door>();
        // The same number as the key's ID below; keep the two equal. It also fits the language
        // table, where number 1 is the kitchen for both keys and doors.
        door.Id = 1;
        door.locked = true;
        doorObject.AddComponent<NetworkObject>().TypeId = NetworkObject.Items.door;

        var key = new SceneObject("Key 1") { Tag = "Key" };
        // The height 0.79 is also the base of the candle in BuildRoom, as both stand on the side
        // table; move them together if the table changes.
        key.Transform.Position = new Vector3(0.85f, 0.79f, 3.3f);
        key.Transform.Rotation = MathX.FromEuler(0, 35, 0);
        // The three parts overlap a little so that the key looks like one piece: the bow reaches x
        // = 0.035 while the shank starts at 0.025 and ends at 0.155, inside the bit.
        SceneShapes.Shape(key.Transform, "Bow", MeshShape.Cylinder, new Vector3(0, 0.012f, 0), new Vector3(0.07f, 0.02f, 0.07f), new Material(new Color32(196, 156, 74), "metal"));
        SceneShapes.Shape(key.Transform, "Shank", MeshShape.Box, new Vector3(0.09f, 0.012f, 0), new Vector3(0.13f, 0.018f, 0.022f), new Material(new Color32(196, 156, 74), "metal"));
        SceneShapes.Shape(key.Transform, "Bit", MeshShape.Box, new Vector3(0.145f, 0.012f, 0.022f), new Vector3(0.025f, 0.018f, 0.04f), new Material(new Color32(196, 156, 74), "metal"));
        var keyBox = key.AddComponent<BoxCollider>();
        // Larger than the visible key, so it is easier to hit: the box covers x from -0.05 to
        // 0.19, the metal about -0.035 to 0.158. KeyView uses the same centre.
        keyBox.Center = new Vector3(0.07f, 0.02f, 0);
        keyBox.Size = new Vector3(0.24f, 0.08f, 0.12f);
        key.AddComponent<Key>().ID = 1;
        key.AddComponent<NetworkObject>().TypeId = NetworkObject.Items.key1;
        var outline = key.AddComponent<Outline>();
        outline.Color = new Color32(255, 226, 150);
        key.AddComponent<OutLineObject>();

        // Starts inactive; WorldDemoControls calls PlayerActions.FlashLight in its OnStart to
        // switch it on.
        var flashlight = new SceneObject("Flashlight", active: false);
        flashlight.AddComponent<Flashlight>();
        var beam = flashlight.AddComponent<Light>();
        beam.Kind = LightKind.Spot;
        beam.Color = new Color32(255, 236, 200);
        beam.Intensity = 1.6f;
        beam.Range = 12f;
        beam.SpotAngle = 42f;

        BuildHud(out var handButton, out var subtitle);
        var languages = new SceneObject("Languages").AddComponent<PlayerLanguageController>();
        languages.Sub = subtitle;
        languages.st = LanguageTable.Manor();

        var actions = BuildPlayer(handButton.Owner);
        // The on-screen button calls the same Hand method as the E key and the left click in
        // WorldDemoControls.
        handButton.OnClick += actions.Hand;
        var controls = actions.Owner.AddComponent<WorldDemoControls>();
        controls.actions = actions;
        var doorView = new SceneObject("DoorView").Transform;
        // The same point the camera faces at the start. The controls begin at index 0 and step
        // before looking, so the first Tab goes to index 1, the key, and the second comes back
        // here.
        doorView.Position = new Vector3(0.05f, 1.25f, 4f);
        // A child of the key, so the point to look at moves with it.
        var keyView = new SceneObject("KeyView", key.Transform).Transform;
        keyView.LocalPosition = new Vector3(0.07f, 0.02f, 0);
        controls.lookTargets = [doorView, keyView];
    }

    /// <summary>
    /// Creates the body with a camera at eye height and wires the player's components to each
    /// other. It needs the finished hand button object, which PlayerActions keeps as HandUI.
    /// </summary>
    private static PlayerActions BuildPlayer(SceneObject handButton)
    {
        var body = new SceneObject("Player") { Tag = "Player", Layer = 3 };
        body.Transform.Position = new Vector3(0.25f, 0, 1.75f);
        var camObject = new SceneObject("Main Camera", body.Transform) { Tag = "MainCamera" };
        camObject.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // Must follow the line that sets the position, because the direction is worked out from
        // where the camera stands, here world (0.25, 1.6, 1.75).
        camObject.Transform.LookAt(new Vector3(0.05f, 1.25f, 4f));
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.BackgroundColor = new Color32(5, 4, 4);

        var inventory = body.AddComponent<PlayerInventoryManager>();
        inventory.IsLocalPlayer = true;
        inventory.PickupSound = WorldSounds.Pickup;
        var doors = body.AddComponent<PlayerDoorController>();
        // The door controller and PlayerActions get the same inventory instance, so both work on
        // one set of carried things.
        doors.Inventory = inventory;
        doors.DoorOpen = WorldSounds.DoorOpen;
        doors.LockedSound = WorldSounds.LockRattle;
        var actions = body.AddComponent<PlayerActions>();
        actions.IsLocalPlayer = true;
        actions.cam = cam;
        actions.HandUI = handButton;
        actions.DoorController = doors;
        actions.PlayerInventory = inventory;
        // All layers but 3, the layer given to the body above: 1 << 3 is 8, and the complement
        // clears just that bit. Change the layer and the mask together.
        actions.mask = ~(1 << 3);
        actions.GameSource = body.AddComponent<AudioSource>();
        actions.flashLightClip = WorldSounds.FlashlightClick;
        return actions;
    }

    private static void BuildHud(out Button hand, out Label subtitle)
    {
        var canvas = MenuStyle.CreateCanvas("DemoHud", sortOrder: 10);
        var c = canvas.Owner.Transform;

        // A faint dot in the middle of the view, so the player sees what the hand would reach.
        var dot = UiFactory.Add<Image>(c.Owner, "Crosshair");
        dot.Color = new Color32(232, 220, 200, 120);
        // Half of the 6-unit size, which rounds the square into a dot.
        dot.CornerRadius = 3;
        dot.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6), new Vector2(0.5f, 0.5f));

        hand = UiFactory.Add<Button>(c.Owner, HandButtonName);
        // The centre lies 150 units in from the corner on both axes; half the size is 62, so a
        // margin of 88 stays free.
        hand.Rect.Place(new Vector2(1, 1), new Vector2(-150, -150), new Vector2(124, 124), new Vector2(0.5f, 0.5f));
        HandIcon.Build(hand.Owner);
        // Hidden at first, like the subtitle below; PlayerActions holds this object and the
        // language controller holds the label.
        hand.Owner.SetActive(false);

        subtitle = MenuStyle.Text(c, SubtitleName, string.Empty, 30, MenuStyle.Bone, HorizontalAlignment.Center);
        subtitle.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(1000, 44), new Vector2(0.5f, 1));
        subtitle.Owner.SetActive(false);
    }

    private static void BuildRoom(Transform room)
    {
        // w is half the width, so the room is 5.2 wide; h is the full height, and back and front
        // are the Z positions of the inner wall faces.
        const float w = 2.6f, h = 3.0f, back = 4f, front = -1.5f;
        // Gives a middle of 1.25 and a depth of 5.5.
        float midZ = (back + front) / 2, depth = back - front;
        // Four units longer than the room and shifted by two, so it runs from z = -1.5 to 8 and
        // also carries the passage. Its top face is at y = 0.
        Box(room, "Floor", new(0, -0.05f, midZ + 2), new(w * 2, 0.1f, depth + 4), new Material(Boards, "planks"));
        Box(room, "Ceiling", new(0, h + 0.05f, midZ), new(w * 2, 0.1f, depth), new Material(new Color32(30, 22, 20), "plaster"));
        // Walls are moved out by half their 0.1 thickness, which keeps the inner faces exactly on
        // the room's limits.
        Box(room, "LeftWall", new(-w - 0.05f, h / 2, midZ), new(0.1f, h, depth), new Material(Wallpaper, "wallpaper"));
        Box(room, "RightWall", new(w + 0.05f, h / 2, midZ), new(0.1f, h, depth), new Material(Wallpaper, "wallpaper"));
        Box(room, "FrontWall", new(0, h / 2, front - 0.05f), new(w * 2, h, 0.1f), new Material(Wallpaper, "wallpaper"));
        // The back wall, with a doorway for the door.
        Box(room, "BackWallLeft", new(-(w + 0.45f) / 2 - 0.025f, h / 2, back + 0.05f), new(w - 0.45f - 0.05f, h, 0.1f), new Material(Wallpaper, "wallpaper"));
        // Spans x from 0.5 to 2.6: the centre is 1.55 and the width 2.1. With its mirror image it
        // leaves an opening 1.0 wide, 0.05 more than the leaf on either side.
        Box(room, "BackWallRight", new((w + 0.45f) / 2 + 0.025f, h / 2, back + 0.05f), new(w - 0.45f - 0.05f, h, 0.1f), new Material(Wallpaper, "wallpaper"));
        // Fills the space above the opening, from y = 2.1 to 3.0; the door's box is 2.05 high and
        // fits below it.
        Box(room, "BackWallTop", new(0, (h + 2.1f) / 2, back + 0.05f), new(1f, h - 2.1f, 0.1f), new Material(Wallpaper, "wallpaper"));
        Box(room, "Lintel", new(0, 2.12f, back - 0.01f), new(1.08f, 0.08f, 0.06f), new Material(DarkWood, "wood"));
        Box(room, "Wainscot", new(-w + 0.02f, 0.5f, midZ), new(0.04f, 1f, depth), new Material(DarkWood, "wood"));
        Box(room, "WainscotR", new(w - 0.02f, 0.5f, midZ), new(0.04f, 1f, depth), new Material(DarkWood, "wood"));
        // Beyond the doorway only darkness: a short passage.
        Box(room, "PassageLeft", new(-0.6f, h / 2, back + 2), new(0.1f, h, 4f), new Material(new Color32(30, 22, 20), "wallpaper"));
        Box(room, "PassageRight", new(0.6f, h / 2, back + 2), new(0.1f, h, 4f), new Material(new Color32(30, 22, 20), "wallpaper"));
        Box(room, "PassageEnd", new(0, h / 2, back + 4), new(1.2f, h, 0.1f), new Material(new Color32(20, 15, 14), "wallpaper"));

        SceneShapes.Model(room, "SideTable", "Table", new Vector3(1.05f, 0, 3.15f), 90, new Material(DarkWood, "wood"));
        SceneShapes.Model(room, "Chair", "Chair", new Vector3(-1.7f, 0, 2.2f), 120, new Material(DarkWood, "wood"));
        SceneShapes.Model(room, "Painting", "Painting", new Vector3(-w + 0.02f, 1.8f, 1.2f), 90, new Material(new Color32(40, 50, 44)));

        var candle = new Vector3(1.2f, 0.79f, 3.75f);
        SceneShapes.Shape(room, "Candle", MeshShape.Cylinder, candle + new Vector3(0, 0.08f, 0), new(0.05f, 0.16f, 0.05f), new Material(new Color32(232, 222, 196)), isStatic: true);
        // The wax ends 0.16 above the base and the flame begins at 0.17, so it floats just over
        // it.
        SceneShapes.Shape(room, "CandleFlame", MeshShape.Sphere, candle + new Vector3(0, 0.2f, 0), new(0.035f, 0.06f, 0.035f), Material.Glow(new Color32(255, 196, 110)), isStatic: true);
        var flicker = SceneShapes.PointLight(room, "CandleLight", candle + new Vector3(0, 0.3f, 0), new Color32(255, 170, 90), 1.1f, 4.5f);
        flicker.Owner.AddComponent<FlashLightVibration>();
        SceneShapes.PointLight(room, "PassageGlow", new Vector3(0, 2.4f, back + 3.4f), new Color32(110, 120, 170), 0.35f, 3f);

        // Runs after the parts are made, since a box added later would get no collider. The shape
        // test leaves out the round candle and flame, and the name test leaves out thin trim that
        // lies against walls which have colliders of their own. A new trim piece needs its name in
        // this list.
        foreach (var t in room.Children)
            if (t.Owner.GetComponent<MeshRenderer>() is { Shape: MeshShape.Box } && t.Owner.Name is not ("Lintel" or "Wainscot" or "WainscotR"))
                t.Owner.AddComponent<BoxCollider>();
    }

    private static void Box(Transform parent, string name, Vector3 position, Vector3 size, Material material)
        => SceneShapes.Shape(parent, name, MeshShape.Box, position, size, material, isStatic: true);
}
