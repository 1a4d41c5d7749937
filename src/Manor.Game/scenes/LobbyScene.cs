/*
 * Builds the lobby from code: the room with its camera and lights, the places, the room panel and
 * the chat. Register hands Build to the SceneManager, and Build creates the LobbyManager between
 * the places and the panel, because BuildRoomPanel stores its labels, switches and buttons in the
 * manager's fields and routes clicks back to its methods. The chat gets a canvas and a ChatManager
 * of its own and is not tied to the LobbyManager here. Once the scene runs, Flicker varies the
 * fire's light and ShowWith swaps the host's settings with the waiting line.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Lobby;

namespace Manor.Game.Scenes;

/// <summary>
/// The "Lobby" scene: a panelled parlour lit by a fireplace and candles, four places for the players'
/// avatars in front of the hearth, the room panel with the host's settings on the left and the chat in
/// the bottom-right corner.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";
    /// <summary>
    /// BuildPlaces indexes PlacePositions up to this count, so raising it needs as many more
    /// positions there.
    /// </summary>
    public const int PlaceCount = 4;

    /// <summary>Places side by side in front of the fireplace, left to right.</summary>
    public static readonly Vector3[] PlacePositions =
    [
        new(-2.0f, 0, 0), new(-0.68f, 0, 0), new(0.68f, 0, 0), new(2.0f, 0, 0),
    ];

    /// <summary>
    /// The selector works by position: index 0 reads 2, so the index is two less than the number
    /// shown.
    /// </summary>
    public static readonly string[] MaxPlayersTitles = ["2", "3", "4"];

    /// <summary>Indexed by the difficulty value.</summary>
    public static readonly string[] DifficultyTitles = ["Easy", "Normal", "Hard", "GhostMode"];

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Runtime rt)
    {
        // First, so that a lobby left at once (no credit) finds its way back to the menu.
        new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();

        BuildRoom();
        var places = BuildPlaces();

        var canvas = MenuStyle.CreateCanvas("LobbyCanvas", sortOrder: 10);
        var manager = new SceneObject("LobbyManager").AddComponent<LobbyManager>();
        manager.LobiPlayerTemplate = LobiAvatar.Template();
        // The list keeps the order of PlacePositions, so element 0 is the place at x = -2.
        foreach (var p in places) manager.SpawnPositionList.Add(new LobbyManager.SpawnPositionListElement { SpawnNode = p });
        BuildRoomPanel(canvas.Owner.Transform, manager);
        BuildChat();
    }

    private static List<Transform> BuildPlaces()
    {
        var group = new SceneObject("SpawnPositions");
        var list = new List<Transform>();
        for (int i = 0; i < PlaceCount; i++)
        {
            var node = new SceneObject("SpawnPosition" + i, group.Transform);
            // The position is local to the group, so moving SpawnPositions shifts the whole row
            // together.
            node.Transform.LocalPosition = PlacePositions[i];
            list.Add(node.Transform);
        }
        return list;
    }

    // ---- The room --------------------------------------------------------------------------------------

    private static readonly Color32 WallColor = new(46, 28, 22);
    private static readonly Color32 PanelWood = new(36, 22, 16);
    private static readonly Color32 Trim = new(70, 44, 30);
    private static readonly Color32 FloorColor = new(40, 27, 20);
    private static readonly Color32 Stone = new(62, 56, 52);
    private static readonly Color32 Soot = new(12, 9, 8);
    private static readonly Color32 RugColor = new(92, 22, 24);
    private static readonly Color32 RugBorder = new(150, 110, 60);
    private static readonly Color32 Fire = new(255, 140, 50);
    private static readonly Color32 FireCore = new(255, 214, 120);
    private static readonly Color32 CandleWax = new(232, 222, 196);
    private static readonly Color32 CandleFlame = new(255, 200, 110);

    /// <summary>
    /// The four limits are the inner faces of the room. Walls are 0.1 thick and centred 0.05
    /// further out, so the back wall fills z 2.6 to 2.7. Things set against it subtract from
    /// BackWall, towards the camera at negative z.
    /// </summary>
    private const float BackWall = 2.6f;
    private const float LeftWall = -7.5f;
    private const float RightWall = 5.5f;
    private const float Ceiling = 3.6f;

    private static void BuildRoom()
    {
        RenderSettings.AmbientColor = new Color32(58, 40, 32);
        RenderSettings.AmbientIntensity = 0.55f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(11, 9, 8);
        RenderSettings.FogDensity = 0.035f;

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // Off to the left of the row, so the avatars stand right of the room panel and above the chat.
        cameraObject.Transform.Position = new Vector3(-1.45f, 1.3f, -9.8f);
        // The target shares the camera's x, so the view has no sideways turn; it drops 0.8 over a
        // distance of 9.8, about 4.7 degrees downwards. Change both x values together.
        cameraObject.Transform.LookAt(new Vector3(-1.45f, 0.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.BackgroundColor = new Color32(11, 9, 8);

        var room = new SceneObject("Parlour").Transform;
        // Width comes to 13 and midX to -1. The room is therefore not centred on x = 0, where the
        // fireplace, the rug and the row of avatars are.
        float width = RightWall - LeftWall, midX = (LeftWall + RightWall) / 2;
        // Floor, ceiling and side walls are 12 deep around z = -3, so they run from -9 to 3. No
        // front wall is built: the camera at z = -9.8 looks in through the open end.
        Box(room, "Floor", new(midX, -0.05f, -3f), new(width, 0.1f, 12f), FloorColor);
        Box(room, "Ceiling", new(midX, Ceiling + 0.05f, -3f), new(width, 0.1f, 12f), new Color32(30, 20, 16));
        Box(room, "BackWall", new(midX, Ceiling / 2, BackWall + 0.05f), new(width, Ceiling, 0.1f), WallColor);
        Box(room, "LeftWall", new(LeftWall - 0.05f, Ceiling / 2, -3f), new(0.1f, Ceiling, 12f), WallColor);
        Box(room, "RightWall", new(RightWall + 0.05f, Ceiling / 2, -3f), new(0.1f, Ceiling, 12f), WallColor);

        // Floor boards: darker seams every 0.3 m.
        for (float x = LeftWall + 0.3f; x < RightWall; x += 0.3f)
            Box(room, "Seam", new(x, 0.002f, -3f), new(0.02f, 0.004f, 12f), new Color32(26, 17, 12));

        // Wainscot: a dado rail, a skirting board and raised panels along the back wall.
        Box(room, "DadoRail", new(midX, 1.05f, BackWall - 0.02f), new(width, 0.06f, 0.06f), Trim);
        Box(room, "Skirting", new(midX, 0.08f, BackWall - 0.02f), new(width, 0.16f, 0.05f), Trim);
        Box(room, "CrownMoulding", new(midX, Ceiling - 0.06f, BackWall - 0.03f), new(width, 0.12f, 0.08f), Trim);
        // Panels 0.9 wide on a step of 1.1 leave gaps of 0.2. Centres start at -6.7; -1.2, -0.1
        // and 1.0 fall to the chimney test, and the last is 4.3, since 5.4 is past the limit of
        // 5.0 and would reach through the right wall.
        for (float x = LeftWall + 0.8f; x < RightWall - 0.5f; x += 1.1f)
        {
            if (MathF.Abs(x) < 1.3f) continue; // the chimney breast
            Box(room, "Panel", new(x, 0.58f, BackWall - 0.01f), new(0.9f, 0.7f, 0.03f), PanelWood);
            Box(room, "UpperPanel", new(x, 2.2f, BackWall - 0.01f), new(0.9f, 1.9f, 0.02f), new Color32(40, 25, 19));
        }
        // Nine centres from z = -7 to 1.8, each used for both side walls. The thin axis is x here,
        // because these panels face across the room.
        for (float z = -7f; z < BackWall - 0.5f; z += 1.1f)
        {
            Box(room, "SidePanel", new(LeftWall + 0.01f, 0.58f, z), new(0.03f, 0.7f, 0.9f), PanelWood);
            Box(room, "SidePanel", new(RightWall - 0.01f, 0.58f, z), new(0.03f, 0.7f, 0.9f), PanelWood);
        }

        BuildFireplace(room);

        // The rug the avatars stand on.
        Box(room, "RugBorder", new(0, 0.005f, -0.2f), new(5.6f, 0.01f, 2.3f), RugBorder);
        // Each rug layer is centred 0.006 higher than the one below, which puts the tops at 0.010,
        // 0.016 and 0.022. Equal heights would make the overlapping colours flicker. The smaller
        // size leaves 0.1 of border showing on each side.
        Box(room, "Rug", new(0, 0.011f, -0.2f), new(5.4f, 0.01f, 2.1f), RugColor);
        Box(room, "RugInlay", new(0, 0.017f, -0.2f), new(4.4f, 0.01f, 1.3f), new Color32(70, 16, 20));

        // Furniture at the sides: a bookcase, a clock, an armchair, a side table with a lamp.
        Model(room, "Wardrobe", new(-4.6f, 0, BackWall - 0.35f), 0, new Color32(52, 32, 22));
        Model(room, "Chair", new(3.3f, 0, 0.6f), 200, new Color32(80, 24, 24));
        Model(room, "Table", new(4.3f, 0, 1.6f), 90, new Color32(48, 30, 20));
        // Table, lamp and LampLight share x = 4.3 and z = 1.6 by repeated numbers, so move the
        // three together.
        Model(room, "Lamp", new(4.3f, 0.78f, 1.6f), 0, new Color32(120, 90, 50));
        Box(room, "ClockCase", new(2.9f, 1.0f, BackWall - 0.2f), new(0.5f, 2.0f, 0.3f), new Color32(44, 26, 18));
        // The turn of 90 degrees about x points the disc's flat side into the room. The case ends
        // 0.35 before the wall and the disc, 0.02 thick and centred at 0.36, begins right there.
        Cylinder(room, "ClockFace", new(2.9f, 1.62f, BackWall - 0.36f), new(0.32f, 0.02f, 0.32f), new Color32(200, 186, 150), 90);
        Model(room, "Painting", new(-2.6f, 2.1f, BackWall - 0.04f), 180, new Color32(40, 50, 44));
        Model(room, "Painting", new(2.0f, 2.2f, BackWall - 0.04f), 180, new Color32(60, 36, 30));

        Light(room, "LampLight", new(4.3f, 1.35f, 1.6f), new Color32(255, 196, 130), 1.0f, 4.5f);
        Sconce(room, new(-3.4f, 1.9f, BackWall - 0.12f));
        Sconce(room, new(3.9f, 1.9f, BackWall - 0.12f));
        // A faint warm fill from the camera's side, so faces are not only silhouettes against the fire.
        Light(room, "FillLight", new(-1.0f, 2.8f, -4.0f), new Color32(255, 200, 160), 0.9f, 9f);
        // Candle-warm key light over the row, as from a chandelier out of sight.
        Light(room, "KeyLight", new(0.2f, 3.0f, -1.6f), new Color32(255, 196, 140), 1.7f, 6.5f);
    }

    private static void BuildFireplace(Transform room)
    {
        // The fireplace pieces measure their depth from this z = 2.35. The front of the chimney
        // breast is at 2.2, so an offset has to exceed 0.15 to reach out of it.
        float z = BackWall - 0.25f;
        Box(room, "ChimneyBreast", new(0, Ceiling / 2, BackWall - 0.2f), new(2.4f, Ceiling, 0.4f), new Color32(50, 32, 24));
        Box(room, "SurroundLeft", new(-0.95f, 0.62f, z - 0.22f), new(0.4f, 1.24f, 0.2f), Stone);
        Box(room, "SurroundRight", new(0.95f, 0.62f, z - 0.22f), new(0.4f, 1.24f, 0.2f), Stone);
        Box(room, "Lintel", new(0, 1.18f, z - 0.22f), new(2.3f, 0.16f, 0.22f), Stone);
        // The top of the mantel is at 1.3 + 0.04 = 1.34, the height the candles below are built up
        // from.
        Box(room, "Mantel", new(0, 1.3f, z - 0.28f), new(2.6f, 0.08f, 0.36f), Trim);
        Box(room, "Hearth", new(0, 0.03f, z - 0.5f), new(2.4f, 0.06f, 0.6f), Stone);
        Box(room, "Firebox", new(0, 0.55f, z - 0.02f), new(1.5f, 1.1f, 0.2f), Soot);
        Box(room, "LogA", new(-0.15f, 0.12f, z - 0.2f), new(0.7f, 0.12f, 0.14f), new Color32(40, 24, 14), 0, 0, 12);
        Box(room, "LogB", new(0.15f, 0.12f, z - 0.24f), new(0.7f, 0.12f, 0.14f), new Color32(36, 22, 12), 0, 0, -10);
        Glow(room, "Flame", MeshShape.Cone, new(0, 0.36f, z - 0.22f), new(0.5f, 0.5f, 0.3f), Fire);
        Glow(room, "FlameLeft", MeshShape.Cone, new(-0.22f, 0.3f, z - 0.2f), new(0.3f, 0.36f, 0.22f), Fire);
        Glow(room, "FlameRight", MeshShape.Cone, new(0.24f, 0.28f, z - 0.22f), new(0.28f, 0.32f, 0.2f), Fire);
        Glow(room, "Embers", MeshShape.Sphere, new(0, 0.2f, z - 0.22f), new(0.5f, 0.12f, 0.22f), FireCore);
        var fire = Light(room, "FireLight", new(0, 0.6f, z - 0.7f), new Color32(255, 150, 70), 2.2f, 8f);
        // Flicker overwrites the light's intensity at each update, so this base, not the value
        // passed to Light, sets the brightness in play. Keep the two equal. It must sit on the
        // light's own object, where OnCreate looks for the Light.
        fire.Owner.AddComponent<Flicker>().baseIntensity = 2.2f;

        // Candles on the mantel.
        foreach (float x in new[] { -1.0f, -0.75f, 0.75f, 1.0f })
        {
            // The outer pair at 1.0 gets the tall candles, 0.26, and the inner pair at 0.75 the
            // short ones, 0.18.
            float h = MathF.Abs(x) > 0.9f ? 0.26f : 0.18f;
            // Half the height is added because a shape is placed by its centre: a candle of 0.26
            // stands from 1.34 to 1.60. Its flame is centred at 1.65, 0.05 above the top, so it
            // follows when the height changes.
            Cylinder(room, "Candle", new(x, 1.34f + h / 2, z - 0.3f), new(0.06f, h, 0.06f), CandleWax);
            Glow(room, "CandleFlame", MeshShape.Sphere, new(x, 1.36f + h + 0.03f, z - 0.3f), new(0.04f, 0.07f, 0.04f), CandleFlame);
        }
        Light(room, "MantelLight", new(0, 1.75f, z - 0.5f), new Color32(255, 190, 110), 0.9f, 3.5f);
        // The picture hangs 0.42 before the back wall because the chimney breast already takes up
        // 0.4 of that.
        Model(room, "Painting", new(0, 2.3f, BackWall - 0.42f), 180, new Color32(54, 40, 34));
    }

    /// <summary>
    /// The point given is the middle of the sconce, not the wall. Callers pass one 0.12 before the
    /// back wall; the plate, set 0.08 further back, then ends 0.025 from the wall, just clear of
    /// the upper panels, which stand out 0.02. The light is moved 0.2 into the room, away from the
    /// wall.
    /// </summary>
    private static void Sconce(Transform room, Vector3 at)
    {
        Box(room, "SconcePlate", at + new Vector3(0, 0, 0.08f), new(0.12f, 0.26f, 0.03f), new Color32(150, 112, 56));
        Cylinder(room, "SconceCandle", at + new Vector3(0, 0.1f, 0), new(0.05f, 0.16f, 0.05f), CandleWax);
        Glow(room, "SconceFlame", MeshShape.Sphere, at + new Vector3(0, 0.22f, 0), new(0.04f, 0.07f, 0.04f), CandleFlame);
        Light(room, "SconceLight", at + new Vector3(0, 0.3f, -0.2f), new Color32(255, 186, 110), 0.8f, 3.2f);
    }

    /// <summary>
    /// Position is the centre and size the full extent: the floor at y = -0.05 with height 0.1 has
    /// its top at 0. Each call makes its own Material, so recolouring one box leaves the others
    /// alone. Shapes made here are flagged static, so use another way for a piece that has to move.
    /// </summary>
    private static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color32 color, float rx = 0, float ry = 0, float rz = 0)
        => Shape(parent, name, MeshShape.Box, position, size, new Material(color), new Vector3(rx, ry, rz), isStatic: true);

    private static MeshRenderer Cylinder(Transform parent, string name, Vector3 position, Vector3 size, Color32 color, float rx = 0)
        => Shape(parent, name, MeshShape.Cylinder, position, size, new Material(color), new Vector3(rx, 0, 0), isStatic: true);

    private static MeshRenderer Glow(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Color32 color)
        => Shape(parent, name, shape, position, size, Material.Glow(color), default, isStatic: true);

    /// <summary>
    /// The model name doubles as the object's name, so the three paintings are all called Painting
    /// and a search by name cannot tell them apart.
    /// </summary>
    private static MeshRenderer Model(Transform parent, string model, Vector3 position, float yaw, Color32 color)
        => SceneShapes.Model(parent, model, model, position, yaw, new Material(color));

    private static MeshRenderer Shape(Transform parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material, Vector3 euler, bool isStatic)
        => SceneShapes.Shape(parent, name, shape, position, size, material, euler, isStatic);

    private static Light Light(Transform parent, string name, Vector3 position, Color32 color, float intensity, float range)
        => SceneShapes.PointLight(parent, name, position, color, intensity, range);

    /// <summary>The fire's light breathing a little, on the game clock.</summary>
    private sealed class Flicker : Component
    {
        /// <summary>
        /// Set by the creator after AddComponent returns, which works because it is first read in
        /// OnUpdate.
        /// </summary>
        public float baseIntensity = 1f;
        private Light? _light;

        protected override void OnCreate() => _light = GetComponent<Light>();

        protected override void OnUpdate()
        {
            if (_light is null) return;
            float t = (float)Owner.Runtime.Time.Time;
            // The factor swings around 0.88 by at most 0.13, from 0.75 to 1.01; with a base of 2.2
            // the light stays between 1.65 and about 2.22. Two waves of unrelated speed hide the
            // repetition. The value comes straight from the clock, so it does not drift or depend
            // on the frame rate.
            _light.Intensity = baseIntensity * (0.88f + 0.08f * MathF.Sin(t * 7.3f) + 0.05f * MathF.Sin(t * 13.1f + 1.7f));
        }
    }

    // ---- The room panel --------------------------------------------------------------------------------

    private const float PanelWidth = 380;
    /// <summary>
    /// 380 - 48 = 332, which leaves a margin of 24 on each side of a centred row.
    /// </summary>
    private const float Inner = PanelWidth - 48;

    private static void BuildRoomPanel(Transform canvas, LobbyManager manager)
    {
        var panel = MenuStyle.PanelFrame(canvas, "RoomPanel");
        panel.Rect.Place(Vector2.Zero, new Vector2(24, 24), new Vector2(PanelWidth, 672), Vector2.Zero);
        var p = panel.Owner.Transform;

        var heading = MenuStyle.Text(p, "LobbyTitle", "LOBBY", 40, MenuStyle.Bone, HorizontalAlignment.Left, bold: true);
        Top(heading.Rect, 20, Inner, 48);
        var rule = MenuStyle.Rule(p, "LobbyTitle.Rule");
        Top(rule.Rect, 72, 120, 2);

        // A running cursor that InfoLine advances by 34. Six lines take it from 88 to 292, just
        // above the host group at 304 and the waiting text at 316; a seventh would end at 322 and
        // overlap both.
        float y = 88;
        manager.RoomNameText = InfoLine(p, "RoomNameText", "LOBBY NAME: ", ref y);
        manager.RoomIDText = InfoLine(p, "RoomIDText", "LOBBY ID: ", ref y);
        manager.RoomPlayersText = InfoLine(p, "RoomPlayersText", "MAX PLAYERS: ", ref y);
        manager.RoomDifficultyText = InfoLine(p, "RoomDifficultyText", "DIFFICULTY: ", ref y);
        manager.RoomMapText = InfoLine(p, "RoomMapText", "MAP: ", ref y);
        manager.IsPrivateText = InfoLine(p, "IsPrivateText", "IS PRIVATE: ", ref y);

        // The host's settings: shown with the host's buttons, a quiet line for everyone else.
        var waiting = MenuStyle.Text(p, "WaitingForHost", "The host sets up the room and starts the match. Until then, warm yourself by the fire.", MenuStyle.SmallSize, MenuStyle.Muted);
        waiting.Wrap = true;
        waiting.VerticalAlignment = VerticalAlignment.Top;
        Top(waiting.Rect, 316, Inner, 80);

        // Starts hidden to match the change button, which is switched off below; ShowWith keeps
        // the two in step afterwards. The group ends at 304 + 176 = 480, just above that button at
        // 486.
        var host = MenuStyle.Group(p, "HostSettings", active: false);
        host.Place(Vector2.Zero, new Vector2(24, 304), new Vector2(Inner, 176), Vector2.Zero);
        var h = host.Owner.Transform;
        var settingsHeading = MenuStyle.Text(h, "HostSettings.Title", "ROOM SETTINGS", MenuStyle.SmallSize, MenuStyle.Accent, bold: true);
        settingsHeading.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(Inner, 28), Vector2.Zero);

        SettingLabel(h, "PrivacyLabel", "Private room", 34);
        var privacy = MenuStyle.Toggle(h, "PrivacySwitch");
        privacy.Rect.Place(new Vector2(1, 0), new Vector2(0, 34), new Vector2(76, 38), new Vector2(1, 0));
        manager.PrivacySwitch = privacy;
        // The new value is dropped, since ChangeIsPrivate takes no argument; the manager holds the
        // switch itself through PrivacySwitch. The two selectors below get no handler here, just
        // their reference in the manager.
        privacy.OnValueChanged += _ => manager.ChangeIsPrivate();

        SettingLabel(h, "MaxPlayersLabel", "Players", 82);
        var maxPlayers = MenuStyle.Selector(h, "MaxPlayersSelector", MaxPlayersTitles);
        // Controls hang from the group's right edge and labels from its left: 190 + 140 = 330 of
        // the 332 available, so widening either makes them overlap.
        maxPlayers.Rect.Place(new Vector2(1, 0), new Vector2(0, 78), new Vector2(190, 46), new Vector2(1, 0));
        manager.MaxPlayersSelector = maxPlayers;

        SettingLabel(h, "DifficultyLabel", "Difficulty", 132);
        var difficulty = MenuStyle.Selector(h, "DifficultySelector", DifficultyTitles);
        difficulty.Rect.Place(new Vector2(1, 0), new Vector2(0, 128), new Vector2(190, 46), new Vector2(1, 0));
        manager.DifficultySelector = difficulty;

        var change = MenuStyle.SecondaryButton(p, "Change settings", textSize: 24);
        Top(change.Rect, 486, Inner, 46);
        // This object's active state also decides which group ShowWith displays, so switching the
        // button on brings up the host's settings.
        change.Owner.SetActive(false);
        change.OnClick += manager.ChangeRoomSettings;
        manager.ChangeSettingsButton = change;

        var start = MenuStyle.PrimaryButton(p, "Start game");
        Top(start.Rect, 542, Inner, MenuStyle.ButtonHeight);
        // ShowWith does not watch this button, so it has to be switched on separately from the
        // change button.
        start.Owner.SetActive(false);
        start.OnClick += manager.StartGame;
        manager.StartGameButton = start;

        var back = MenuStyle.SecondaryButton(p, "Back", textSize: 24);
        // Hung from the bottom edge, it covers y 610 to 654 of the panel's 672. Rows stacked from
        // the top have to end above 610.
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(Inner, 44), new Vector2(0.5f, 1));
        back.OnClick += manager.BackToMainMenu;
        panel.Owner.AddComponent<LobbyBackOnEscape>().manager = manager;

        // The component sits on the panel and not on a group it toggles, so hiding a group leaves
        // its own object active.
        var follow = panel.Owner.AddComponent<ShowWith>();
        follow.source = change.Owner;
        follow.shown = host.Owner;
        follow.hidden = waiting.Owner;
    }

    private static Label InfoLine(Transform parent, string name, string text, ref float y)
    {
        var label = MenuStyle.Text(parent, name, text, MenuStyle.BodySize, MenuStyle.Bone);
        label.Wrap = false;
        // Room names and identifiers come from players: cut to the panel, never across it.
        label.Ellipsis = true;
        // With y at 88 the row takes 88 to 118, and the cursor then moves to 122, a gap of 4.
        Top(label.Rect, y, Inner, 30);
        y += 34;
        return label;
    }

    private static void SettingLabel(Transform parent, string name, string text, float y)
    {
        var label = MenuStyle.Text(parent, name, text, MenuStyle.BodySize, MenuStyle.Muted);
        label.Rect.Place(Vector2.Zero, new Vector2(0, y), new Vector2(140, 38), Vector2.Zero);
    }

    /// <summary>
    /// Anchor and pivot are both the middle of the top edge, so y counts downwards from the
    /// parent's top and the rectangle is centred across it.
    /// </summary>
    private static void Top(UiRect rect, float y, float width, float height)
        => rect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, height), new Vector2(0.5f, 0));

    /// <summary>Shows one group while a source object is active and another while it is not (the host's settings follow the host's buttons).</summary>
    private sealed class ShowWith : Component
    {
        public SceneObject? source;
        public SceneObject? shown;
        public SceneObject? hidden;

        /// <summary>
        /// Runs in the late update, so a button switched during this frame's updates is followed in
        /// the same frame.
        /// </summary>
        protected override void OnLateUpdate()
        {
            if (source is null) return;
            // ActiveSelf is the source's own flag, so hiding a parent does not swap the groups. A
            // destroyed source counts as off.
            bool on = source.ActiveSelf && !source.IsDestroyed;
            if (shown is { } s && s.ActiveSelf != on) s.SetActive(on);
            // The hidden group should have the opposite state, so equality is the mismatch: with
            // the source on and this group still active, it is switched off. Comparing first
            // avoids a SetActive call on frames where nothing changed.
            if (hidden is { } h && h.ActiveSelf == on) h.SetActive(!on);
        }
    }

    // ---- The chat ---------------------------------------------------------------------------------------

    private static void BuildChat()
    {
        // The chat window stays open in the lobby. Its canvas lies under the lobby's, so the open window's
        // backdrop (clear here) never covers the room panel's controls.
        var canvas = MenuStyle.CreateCanvas("ChatCanvas", sortOrder: 5);
        var windowObject = new SceneObject("ChatPanel", canvas.Owner.Transform);
        var window = windowObject.AddComponent<ModalWindow>();
        window.BackdropColor = Color32.Clear;
        // Escape must not close this window; on this screen LobbyBackOnEscape on the room panel is
        // given the manager to go back with.
        window.CancelOnEscape = false;
        window.Color = MenuStyle.Panel;
        window.OutlineColor = MenuStyle.PanelBorder;
        window.OutlineWidth = MenuStyle.BorderWidth;
        window.CornerRadius = MenuStyle.CornerRadius;
        window.Rect.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(384, 262), new Vector2(1, 1));
        var w = windowObject.Transform;

        var title = MenuStyle.Text(w, "ChatTitle", "CHAT", MenuStyle.SmallSize, MenuStyle.Accent, bold: true);
        title.Rect.Place(Vector2.Zero, new Vector2(16, 10), new Vector2(200, 26), Vector2.Zero);

        var scroll = new SceneObject("ChatScroll", w).AddComponent<ScrollView>();
        // The insets keep the text between its neighbours: 40 clears the title, which ends at 36,
        // and 68 clears the input row, whose top is 58 above the bottom edge.
        scroll.Rect.Stretch(16, 40, 12, 68);
        scroll.StickToBottom = true;
        scroll.ScrollbarColor = MenuStyle.Accent.Fade(0.5f);
        var text = MenuStyle.Text(scroll.Owner.Transform, "ChatText", string.Empty, 20, MenuStyle.Bone);
        // Players type this text, so markup in a message is shown as written and not applied.
        text.RichText = false;
        text.Wrap = true;
        // The label grows with its wrapped lines, and as the scroll view's content its height sets
        // how far the chat can scroll.
        text.AutoHeight = true;
        text.VerticalAlignment = VerticalAlignment.Top;
        scroll.Content = text.Rect;

        var field = MenuStyle.Field(w, "ChatInput", "Press Enter to chat", characterLimit: 120);
        field.FontSize = 20;
        field.KeepFocusOnSubmit = true;
        // The width is 384 less two margins of 14 and less 84 for the 76 wide button and a gap of
        // 8. The field spans 14 to 286 and the button 294 to 370.
        field.Rect.Place(new Vector2(0, 1), new Vector2(14, -14), new Vector2(384 - 28 - 84, 44), new Vector2(0, 1));

        var send = MenuStyle.SecondaryButton(w, "Send", textSize: 20);
        send.Rect.Place(new Vector2(1, 1), new Vector2(-14, -14), new Vector2(76, 44), new Vector2(1, 1));
        // The button submits the field instead of calling ChatManager, so a click takes the same
        // path as the field's own submit.
        send.OnClick += field.Submit;

        var chat = new SceneObject("Chat").AddComponent<ChatManager>();
        chat.inputField = field;
        chat.chatText = text;
        chat.chatPanel = window;
        chat.focusOnEnter = true;
    }
}
