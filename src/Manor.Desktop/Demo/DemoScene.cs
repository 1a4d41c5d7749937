/*
 * Builds a walkable room in code: Register stores Build under the scene's name, and running Build
 * creates everything at once. It sets ambient light and fog, then hangs the shell, corridor, door,
 * furniture and lights on one root object, through helpers that place boxes, models and lamps. The
 * camera is its own object and carries the flashlight, the listener and the DemoController, which
 * is handed the door and light made before it. BuildPanel comes after these because its button and
 * slider act on that door and the table lamp. Sizes are metres with the floor's top at y 0.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Desktop.Demo;

/// <summary>
/// A room of the manor built from engine objects, shown until the game's own scenes exist: dark boards,
/// papered walls over wood panelling, a table with a lamp, a wardrobe, a moonlit window, a door to a
/// dark corridor, the camera's flashlight, and a UI panel (title, button, slider, input field).
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Material Boards = new(new Color32(92, 62, 42), "wood") { TextureScale = 1.1f };
    private static readonly Material Paper = new(new Color32(78, 96, 82), "wallpaper") { TextureScale = 1.2f };
    private static readonly Material Panelling = new(new Color32(70, 44, 30), "wood") { TextureScale = 0.9f };
    private static readonly Material DarkWood = new(new Color32(58, 36, 24), "wood") { TextureScale = 2f };
    private static readonly Material Ceiling = new(new Color32(150, 142, 128), "plaster") { TextureScale = 0.5f };
    private static readonly Material Furniture = new(new Color32(96, 60, 38), "wood") { TextureScale = 2.5f };
    private static readonly Material DoorWood = new(new Color32(110, 72, 46), "wood") { TextureScale = 2f };

    /// <summary>
    /// Must run before DesktopApp chooses its start scene, which falls back to this name when no
    /// scene is given and no menu is registered.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Runtime rt)
    {
        var env = rt.GetSystem<RenderEnvironment>();
        env.AmbientColor = new Color32(30, 28, 36);
        env.FogColor = new Color32(9, 9, 13);
        env.FogDensity = 0.07f;
        var root = new SceneObject("Room");

        // Floor, ceiling and walls: x -4..4, z -1..9, 3 m high; the door is in the far wall at x 0.75..1.65.
        Static(root, "Floor", new Vector3(0, -0.05f, 4), new Vector3(8, 0.1f, 10), Boards);
        Static(root, "Ceiling", new Vector3(0, 3.05f, 4), new Vector3(8, 0.1f, 10), Ceiling);
        Wall(root, "Wall.Back", new Vector3(0, 1.5f, -1.05f), new Vector3(8, 3, 0.1f), Vector3.UnitZ);
        Wall(root, "Wall.Left", new Vector3(-4.05f, 1.5f, 4), new Vector3(0.1f, 3, 10), Vector3.UnitX);
        Wall(root, "Wall.Right", new Vector3(4.05f, 1.5f, 4), new Vector3(0.1f, 3, 10), -Vector3.UnitX);
        // Two pieces leave the doorway open: -1.625 ± 2.375 spans x -4..0.75 and 2.825 ± 1.175
        // spans 1.65..4. Moving the door means changing both, the lintel, the frame and the hinge.
        Wall(root, "Wall.Far.Left", new Vector3(-1.625f, 1.5f, 9.05f), new Vector3(4.75f, 3, 0.1f), -Vector3.UnitZ);
        Wall(root, "Wall.Far.Right", new Vector3(2.825f, 1.5f, 9.05f), new Vector3(2.35f, 3, 0.1f), -Vector3.UnitZ);
        // A plain box from y 2.15 to 3, not a Wall, because Wall would also lay panelling and
        // skirting at floor height across the doorway.
        Static(root, "Wall.Far.Lintel", new Vector3(1.2f, 2.575f, 9.05f), new Vector3(0.9f, 0.85f, 0.1f), Paper);
        Static(root, "Frame.Left", new Vector3(0.7f, 1.075f, 8.98f), new Vector3(0.1f, 2.15f, 0.06f), DarkWood);
        Static(root, "Frame.Right", new Vector3(1.7f, 1.075f, 8.98f), new Vector3(0.1f, 2.15f, 0.06f), DarkWood);
        Static(root, "Frame.Top", new Vector3(1.2f, 2.19f, 8.98f), new Vector3(1.1f, 0.1f, 0.06f), DarkWood);
        Static(root, "Cornice", new Vector3(0, 2.95f, 4), new Vector3(7.96f, 0.1f, 9.96f), DarkWood, hollow: true);

        // The corridor behind the door.
        Static(root, "Corridor.Floor", new Vector3(1.2f, -0.05f, 11), new Vector3(2, 0.1f, 4), Boards);
        Static(root, "Corridor.Ceiling", new Vector3(1.2f, 2.45f, 11), new Vector3(2, 0.1f, 4), Ceiling);
        Static(root, "Corridor.Left", new Vector3(0.15f, 1.2f, 11), new Vector3(0.1f, 2.4f, 4), Paper);
        Static(root, "Corridor.Right", new Vector3(2.25f, 1.2f, 11), new Vector3(0.1f, 2.4f, 4), Paper);
        Static(root, "Corridor.End", new Vector3(1.2f, 1.2f, 13.05f), new Vector3(2.2f, 2.4f, 0.1f), Paper);
        Point(root, "Corridor.Light", new Vector3(1.2f, 2.1f, 12.2f), new Color32(200, 60, 40), 0.9f, 3.5f);

        // The door: a hinge pivot on the frame; the leaf swings by tween.
        var hinge = new SceneObject("Door.Hinge", root.Transform);
        // The pivot stands on the doorway's left edge, x 0.75, so turning the hinge swings the
        // leaf instead of spinning it about its middle.
        hinge.Transform.LocalPosition = new Vector3(0.75f, 0, 9.02f);
        var leaf = new SceneObject("Door", hinge.Transform) { Tag = "Door" };
        var leafRenderer = leaf.AddComponent<MeshRenderer>();
        leafRenderer.Shape = MeshShape.Model;
        leafRenderer.ModelName = "Door";
        leafRenderer.Material = DoorWood;
        var leafCollider = leaf.AddComponent<BoxCollider>();
        // Half the width to the side of the pivot, so the shut leaf's box covers x 0.75..1.65, the
        // width of the doorway, and y 0..2.05. DemoController's click ray needs this collider.
        leafCollider.Center = new Vector3(0.45f, 1.025f, 0);
        leafCollider.Size = new Vector3(0.9f, 2.05f, 0.08f);
        var doorSource = hinge.AddComponent<AudioSource>();
        doorSource.Spatial = true;
        // On the hinge, not the leaf, because Toggle rotates the Transform of its own object.
        var door = hinge.AddComponent<DemoDoor>();
        door.Source = doorSource;

        // Furniture.
        Model(root, "Table", "Table", new Vector3(-1.6f, 0, 4.6f), 0, Furniture);
        Model(root, "Chair.A", "Chair", new Vector3(-1.6f, 0, 3.8f), 0, Furniture);
        Model(root, "Chair.B", "Chair", new Vector3(-2.5f, 0, 4.7f), 90, Furniture);
        Model(root, "Lamp", "Lamp", new Vector3(-1.25f, 0.78f, 4.8f), 0, new Material(new Color32(160, 120, 60)));
        Model(root, "Wardrobe", "Wardrobe", new Vector3(3.65f, 0, 5.6f), -90, Furniture);
        Model(root, "FloorLamp", "FloorLamp", new Vector3(3.4f, 0, 8.3f), 0, new Material(new Color32(60, 40, 30)));
        var painting = Model(root, "Painting", "Painting", new Vector3(-3.97f, 1.85f, 4.6f), 90, new Material(new Color32(70, 50, 60)));
        // Width and height grow, depth stays, so the picture does not stick out further from the
        // wall.
        painting.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1);
        // Centred at half its 0.01 thickness, so it lies on the floor rather than in the same
        // plane as the boards' top.
        Static(root, "Rug", new Vector3(-1.6f, 0.005f, 4.4f), new Vector3(2.6f, 0.01f, 2.0f), new Material(new Color32(96, 30, 32), "fabric") { TextureScale = 3 });

        // A window in the left wall: moonlight through dark panes.
        Static(root, "Window.Glass", new Vector3(-3.98f, 1.7f, 7.2f), new Vector3(0.02f, 1.3f, 1.0f), Material.Glow(new Color32(46, 58, 84)));
        Static(root, "Window.Bar.V", new Vector3(-3.96f, 1.7f, 7.2f), new Vector3(0.04f, 1.3f, 0.05f), DarkWood);
        Static(root, "Window.Bar.H", new Vector3(-3.96f, 1.7f, 7.2f), new Vector3(0.04f, 0.05f, 1.0f), DarkWood);
        Static(root, "Window.Sill", new Vector3(-3.92f, 1.03f, 7.2f), new Vector3(0.16f, 0.05f, 1.2f), DarkWood);

        // Lights: the table lamp, the floor lamp, the moon; the flashlight rides on the camera.
        var lamp = Point(root, "Lamp.Light", new Vector3(-1.25f, 1.25f, 4.8f), new Color32(255, 188, 118), 1.7f, 6.5f);
        Point(root, "FloorLamp.Light", new Vector3(3.4f, 1.62f, 8.3f), new Color32(255, 170, 100), 0.9f, 4f);
        Point(root, "Moon.Light", new Vector3(-3.3f, 1.9f, 7.2f), new Color32(110, 130, 190), 0.7f, 4.5f);

        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0.6f, 1.62f, 0.2f);
        camObj.Transform.EulerAngles = new Vector3(7, -8, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 62;
        // Same colour as the fog, so what fades with distance blends into the empty background.
        cam.BackgroundColor = env.FogColor;
        camObj.AddComponent<AudioListener>();
        var camSource = camObj.AddComponent<AudioSource>();

        // A child of the camera, so it follows every look and step; the offsets are local to the
        // view.
        var flashObj = new SceneObject("Flashlight", camObj.Transform);
        flashObj.Transform.LocalPosition = new Vector3(0.25f, -0.2f, 0.1f);
        flashObj.Transform.LocalEulerAngles = new Vector3(2, -3, 0);
        var flash = flashObj.AddComponent<Light>();
        flash.Kind = LightKind.Spot;
        flash.Color = new Color32(255, 240, 214);
        flash.Intensity = 2.4f;
        flash.Range = 14;
        flash.SpotAngle = 46;
        flash.SpotSoftness = 0.45f;

        var ambience = root.AddComponent<AudioSource>();
        ambience.Clip = DemoSounds.Drone;
        ambience.Loop = true;
        ambience.Volume = 0.35f;
        ambience.PlayOnAwake = true;

        var control = camObj.AddComponent<DemoController>();
        control.Door = door;
        control.Flashlight = flash;
        control.Source = camSource;

        BuildPanel(door, lamp);

        // Something waits in the far corner, where the moonlight does not reach.
        Manor.Game.Enemy.EnemyFactory.Create(new Vector3(-2.3f, 0, 7.6f), yaw: 160f);
    }

    private static void BuildPanel(DemoDoor door, Light lamp)
    {
        var canvas = UiFactory.Canvas("DemoCanvas");
        var panel = UiFactory.Image(canvas.Owner, "Panel", UiFactory.PanelColor, 14);
        panel.OutlineColor = new Color32(120, 40, 40, 200);
        panel.OutlineWidth = 2;
        // Anchored to the top right corner, 28 in from both edges; the children are placed from
        // the panel's own top left, and 26 + 328 leaves the same 26 margin on the right.
        panel.Rect.Place(new Vector2(1, 0), new Vector2(-28, 28), new Vector2(380, 384), new Vector2(1, 0));
        var p = panel.Owner;
        var topLeft = Vector2.Zero;

        var title = UiFactory.Label(p, "Title", "MANOR", 44);
        title.Bold = true;
        title.Rect.Place(topLeft, new Vector2(26, 20), new Vector2(330, 52));

        var sub = UiFactory.Label(p, "Subtitle", "The east parlour · engine demo", 18);
        sub.Color = UiFactory.MutedTextColor;
        sub.Rect.Place(topLeft, new Vector2(28, 74), new Vector2(330, 24));

        var words = UiFactory.Label(p, "Languages", "Kapı açık · Tür öffnen · Дверь · ğ ş İ ß", 18);
        words.Color = new Color32(200, 170, 140);
        words.Rect.Place(topLeft, new Vector2(28, 102), new Vector2(330, 24));

        var button = UiFactory.Button(p, "DoorButton", "Open the door");
        button.Rect.Place(topLeft, new Vector2(26, 140), new Vector2(328, 50));
        button.NormalColor = UiFactory.AccentColor;
        button.HoverColor = Color32.Lerp(UiFactory.AccentColor, Color32.White, 0.15f);
        button.PressedColor = Color32.Lerp(UiFactory.AccentColor, Color32.Black, 0.3f);
        // Toggle flips IsOpen before the swing ends, so the caption names the next action at once.
        // While the door moves, Toggle does nothing and the caption is set from the unchanged
        // state.
        button.OnClick += () =>
        {
            door.Toggle();
            button.Caption = door.IsOpen ? "Close the door" : "Open the door";
        };

        var lampLabel = UiFactory.Label(p, "LampLabel", "Lamp", 18);
        lampLabel.Rect.Place(topLeft, new Vector2(28, 206), new Vector2(330, 24));
        var slider = UiFactory.Slider(p, "LampSlider", 0, 1, 0.6f);
        slider.Rect.Place(topLeft, new Vector2(26, 234), new Vector2(328, 30));
        // The lamp's built intensity, 1.7, belongs to the slider's start value 0.6, and the
        // handler scales from it: 0 turns the lamp dark, 0.3 gives 0.85 and 1 gives about 2.83.
        // Read it before the handler is attached, and keep the 0.6 equal to the slider's start, or
        // the first drag makes the light jump.
        float full = lamp.Intensity;
        lamp.Intensity = full * 0.6f / 0.6f;
        slider.OnValueChanged += v => lamp.Intensity = full * v / 0.6f;

        var field = UiFactory.InputField(p, "NameField", "Your name", 24);
        field.Rect.Place(topLeft, new Vector2(26, 280), new Vector2(328, 46));
        var greeting = UiFactory.Label(p, "Greeting", "Type a name and press Enter.", 18);
        greeting.Color = UiFactory.MutedTextColor;
        greeting.Rect.Place(topLeft, new Vector2(28, 338), new Vector2(330, 26));
        // Blank input gets its own answer; " Ada " is greeted as Ada.
        field.OnSubmit += text => greeting.Text = string.IsNullOrWhiteSpace(text) ? "Nobody answers." : $"Welcome, {text.Trim()}.";

        var hint = UiFactory.Label(canvas.Owner, "Hint", "E or click: door   F: flashlight   WASD: walk   hold right mouse: look", 17);
        hint.Color = new Color32(170, 162, 150, 200);
        hint.Rect.Place(new Vector2(0, 1), new Vector2(28, -24), new Vector2(900, 24), new Vector2(0, 1));
    }

    /// <summary>
    /// Places a box by its centre and full size, with a collider of the same extent. With hollow it
    /// returns the west strip's renderer, so changing the result would touch that strip alone.
    /// </summary>
    private static MeshRenderer Static(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, bool hollow = false)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.LocalPosition = position;
        if (hollow)
        {
            // A moulding round the room's top edge: four thin boxes instead of one solid block.
            var half = size / 2;
            // The parent keeps scale 1 because this branch returns before LocalScale is set;
            // otherwise the strips would be stretched by it. For the cornice half.Z is 4.98, so
            // the north strip spans z 8.92..9.04 and sinks slightly into the wall at 9.
            Static(obj, name + ".N", new Vector3(0, 0, half.Z), new Vector3(size.X, size.Y, 0.12f), material);
            Static(obj, name + ".S", new Vector3(0, 0, -half.Z), new Vector3(size.X, size.Y, 0.12f), material);
            Static(obj, name + ".E", new Vector3(half.X, 0, 0), new Vector3(0.12f, size.Y, size.Z), material);
            return Static(obj, name + ".W", new Vector3(-half.X, 0, 0), new Vector3(0.12f, size.Y, size.Z), material);
        }
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = material;
        r.IsStatic = true;
        var c = obj.AddComponent<BoxCollider>();
        // A unit box, since the object's scale already carries the size; setting the size here too
        // would apply it twice.
        c.Size = Vector3.One;
        return r;
    }

    /// <summary>A papered wall with dark wood panelling below a rail; <paramref name="inward"/> points into the room.</summary>
    private static void Wall(SceneObject parent, string name, Vector3 centre, Vector3 size, Vector3 inward)
    {
        Static(parent, name, centre, size, Paper);
        // Whichever axis inward points along gets the thickness, the other keeps the wall's
        // length, so inward must be a unit vector along X or Z.
        var thin = new Vector3(MathF.Abs(inward.X) > 0 ? 0.04f : size.X, 0.95f, MathF.Abs(inward.Z) > 0 ? 0.04f : size.Z);
        // Half the wall's thickness plus half the panel's puts the panel flat on the wall's
        // surface. Wall.Left: -4.05 + 0.05 + 0.02 = -3.98, so the panel runs x -4..-3.96.
        var face = centre + inward * (MathF.Max(MathF.Abs(inward.X) * size.X, MathF.Abs(inward.Z) * size.Z) / 2 + 0.02f);
        Static(parent, name + ".Panel", face with { Y = 0.475f }, thin, Panelling);
        var rail = new Vector3(MathF.Abs(inward.X) > 0 ? 0.07f : size.X, 0.06f, MathF.Abs(inward.Z) > 0 ? 0.07f : size.Z);
        // Spans y 0.94..1, hiding the panel's top edge at 0.95, and is pushed 0.02 further in so
        // that it juts out past the panelling. The heights are absolute and assume a floor at y 0.
        Static(parent, name + ".Rail", face with { Y = 0.97f } + inward * 0.02f, rail, DarkWood);
        var skirting = new Vector3(MathF.Abs(inward.X) > 0 ? 0.06f : size.X, 0.14f, MathF.Abs(inward.Z) > 0 ? 0.06f : size.Z);
        Static(parent, name + ".Skirting", face with { Y = 0.07f } + inward * 0.01f, skirting, DarkWood);
    }

    private static MeshRenderer Model(SceneObject parent, string name, string model, Vector3 position, float yaw, Material material)
        => SceneShapes.Model(parent.Transform, name, model, position, yaw, material);

    private static Light Point(SceneObject parent, string name, Vector3 position, Color32 color, float intensity, float range)
        => SceneShapes.PointLight(parent.Transform, name, position, color, intensity, range);
}
