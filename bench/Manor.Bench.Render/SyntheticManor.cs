/*
 * Builds the bench scene in code from a handful of size constants. Build sets the shared render
 * settings, then adds the corridor and the rooms to the render world's room graph as plain bounds,
 * and places floors, furniture, lamps and doors at matching coordinates under one root. The bounds
 * and the visible boxes are tied only by those constants, and Walls works out its positions from
 * them a second time, so a change of layout has to hold in both places. Each Door call returns the
 * SwingDoor whose state its doorway in the graph reads back.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Bench.Render;

/// <summary>
/// A manor of fifteen rooms for measuring the renderer before the real map exists: a long corridor with
/// seven rooms on each side, each behind a door that opens as the walker comes near. Walls are whole
/// cells between rooms, as in the map, with wainscots, rails, furniture, paintings and flickering lamps.
/// </summary>
public static class SyntheticManor
{
    public const string SceneName = "BenchManor";
    public const int RoomsPerSide = 7;
    /// <summary>
    /// Rooms repeat every RoomWidth + Wall = 7 units along x. Across z the corridor takes 0 to 2,
    /// the rooms 3 to 9 on one side and -7 to -1 on the other, with one Wall of 1 between.
    /// </summary>
    public const float RoomWidth = 6f, RoomDepth = 6f, Height = 3.2f, Wall = 1f, DoorWidth = 1f, DoorHeight = 2.2f;
    public const float CorridorMin = 0f, CorridorMax = 2f;

    private static readonly Color32 Wallpaper = new(86, 60, 52);
    private static readonly Color32 Panel = new(52, 34, 24);
    private static readonly Color32 Trim = new(70, 46, 30);
    private static readonly Color32 Boards = new(74, 52, 36);
    private static readonly Color32 Plaster = new(70, 66, 60);

    /// <summary>
    /// Seven pitches less the wall after the last room: 7 * 7 - 1 = 48. The outer end walls are
    /// added beyond this by Walls.
    /// </summary>
    public static float Length => RoomsPerSide * (RoomWidth + Wall) - Wall;

    /// <summary>Door x positions (centre of the doorway) of room i on either side.</summary>
    public static float DoorX(int i) => i * (RoomWidth + Wall) + RoomWidth / 2;

    /// <summary>
    /// The walker is handed to each door and may be null, in which case the doors stay at their
    /// closed yaw and their doorways report shut.
    /// </summary>
    public static void Build(Runtime rt, Transform? walker)
    {
        // RenderSettings is static, so these values apply to whatever is drawn afterwards and not
        // just to this scene's objects.
        RenderSettings.AmbientColor = new Color32(36, 30, 34);
        RenderSettings.AmbientIntensity = 0.35f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(6, 5, 6);
        RenderSettings.FogDensity = 0.085f;

        var world = rt.GetSystem<RenderWorld>();
        var graph = world.Rooms;
        var root = new SceneObject("Manor").Transform;
        // The corridor goes in before the rooms because every doorway below joins it to one of
        // them. Walk takes graph.Rooms[0] as its starting room when a scene gives no spawn point,
        // so the order of adding is worth keeping.
        var corridor = graph.AddRoom("Corridor", new Vector3(0, 0, CorridorMin), new Vector3(Length, Height, CorridorMax));
        Floor(root, corridor, "planks", Boards);
        // Sconces hang on the CorridorMax wall only, 1.8 past each door centre and so 1.3 clear of
        // the opening. Even ones flicker strongly, odd ones faintly.
        for (int i = 0; i < RoomsPerSide; i++)
            Sconce(root, new Vector3(DoorX(i) + 1.8f, 2.1f, CorridorMax - 0.12f), i % 2 == 0);

        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < RoomsPerSide; i++)
            {
                float x0 = i * (RoomWidth + Wall);
                // z0 is the low z edge on both sides, since AddRoom takes a minimum and a maximum
                // corner: 3 for side 0 and 0 - 1 - 6 = -7 for side 1.
                float z0 = side == 0 ? CorridorMax + Wall : CorridorMin - Wall - RoomDepth;
                var room = graph.AddRoom($"Room {side}-{i}", new Vector3(x0, 0, z0), new Vector3(x0 + RoomWidth, Height, z0 + RoomDepth));
                // Tiles fall on i = 0, 3, 6 of side 0 and i = 2, 5 of side 1, so five rooms are
                // tiled and nine have planks.
                Floor(root, room, (i + side) % 3 == 0 ? "tiles" : "planks", (i + side) % 3 == 0 ? new Color32(80, 76, 70) : Boards);
                Furnish(root, room, side, i);
                float wallZ = side == 0 ? CorridorMax + Wall / 2 : CorridorMin - Wall / 2;
                // The position is the hinge, not the middle of the opening: half a door width
                // below DoorX, in the middle of the wall's thickness.
                var door = Door(root, new Vector3(DoorX(i) - DoorWidth / 2, 0, wallZ), side == 0 ? 0 : 180, walker);
                // The lambda is asked for the state each time instead of storing it now, so the
                // doorway follows the leaf. door is declared inside the loop, so each doorway
                // keeps its own. By SwingDoor's formula it counts as open once the walker is
                // within about 3.38 of the hinge.
                graph.AddDoorway(corridor, room, new Vector3(DoorX(i), 0, wallZ), DoorWidth, DoorHeight, () => door.IsOpen);
            }
        }
        Walls(root);
    }

    /// <summary>
    /// Sizes everything from the room's bounds, so it serves the long corridor and the square rooms
    /// alike.
    /// </summary>
    private static void Floor(Transform root, RenderRoom room, string texture, Color32 color)
    {
        var size = room.Max - room.Min;
        var c = room.Center;
        // The slab is 0.1 thick and centred at -0.05, which puts its top at y = 0, where furniture
        // and doors stand. It gets a collider; the ceiling and the trim do not.
        Box(root, "Floor", new Vector3(c.X, -0.05f, c.Z), new Vector3(size.X, 0.1f, size.Z), new Material(color, texture) { TextureScale = 0.5f }).Owner.AddComponent<BoxCollider>();
        Box(root, "Ceiling", new Vector3(c.X, Height + 0.05f, c.Z), new Vector3(size.X, 0.1f, size.Z), new Material(Plaster, "plaster") { TextureScale = 0.4f });
        // Wainscot panels, a rail and a skirting board along the four walls, inside the room.
        var inner = new (Vector3 Pos, Vector3 Size)[]
        {
            (new Vector3(c.X, 0, room.Min.Z + 0.02f), new Vector3(size.X, 0, 0.04f)),
            (new Vector3(c.X, 0, room.Max.Z - 0.02f), new Vector3(size.X, 0, 0.04f)),
            (new Vector3(room.Min.X + 0.02f, 0, c.Z), new Vector3(0.04f, 0, size.Z)),
            (new Vector3(room.Max.X - 0.02f, 0, c.Z), new Vector3(0.04f, 0, size.Z)),
        };
        // Each strip has y = 0 in both position and size, so the offsets below set the heights
        // alone: wainscot 0 to 1, rail 0.995 to 1.045, skirting 0 to 0.12.
        foreach (var (p, s) in inner)
        {
            Box(root, "Wainscot", p + new Vector3(0, 0.5f, 0), s + new Vector3(0, 1f, 0), new Material(Panel, "wood") { TextureScale = 0.8f });
            Box(root, "Rail", p + new Vector3(0, 1.02f, 0), s * new Vector3(1, 0, 1) * 1.6f + new Vector3(0, 0.05f, 0), new Material(Trim, "wood"));
            Box(root, "Skirting", p + new Vector3(0, 0.06f, 0), s * new Vector3(1, 0, 1) * 1.8f + new Vector3(0, 0.12f, 0), new Material(Trim));
        }
    }

    /// <summary>
    /// Picks one of three furniture sets by i % 3, then adds what every room has: two paintings, a
    /// ceiling lamp with its bulb, and a candle.
    /// </summary>
    private static void Furnish(Transform root, RenderRoom room, int side, int i)
    {
        var c = room.Center;
        // The back wall is the one away from the corridor, so the sides mirror each other: z = 8.4
        // for side 0 and -6.4 for side 1.
        float back = side == 0 ? room.Max.Z - 0.6f : room.Min.Z + 0.6f;
        float yawBack = side == 0 ? 180 : 0;
        var wood = new Material(new Color32(60, 38, 24), "wood");
        switch (i % 3)
        {
            case 0:
                // The extra half unit is taken towards the room's middle, whose direction flips
                // with the side: 8.4 - 0.5 = 7.9, or -6.4 + 0.5 = -5.9.
                SceneShapes.Model(root, "Bed", "Bed", new Vector3(c.X - 1.2f, 0, back - (side == 0 ? 0.5f : -0.5f)), yawBack, wood);
                SceneShapes.Model(root, "Wardrobe", "Wardrobe", new Vector3(room.Max.X - 0.45f, 0, c.Z), 270, wood);
                break;
            case 1:
                SceneShapes.Model(root, "Table", "Table", new Vector3(c.X, 0, c.Z + 0.5f), 0, wood);
                SceneShapes.Model(root, "Chair", "Chair", new Vector3(c.X - 0.5f, 0, c.Z - 0.1f), 0, wood);
                SceneShapes.Model(root, "Chair", "Chair", new Vector3(c.X + 0.5f, 0, c.Z + 1.1f), 180, wood);
                SceneShapes.Model(root, "Lamp", "Lamp", new Vector3(c.X + 0.4f, 0.78f, c.Z + 0.6f), 0, wood);
                break;
            default:
                SceneShapes.Model(root, "Wardrobe", "Wardrobe", new Vector3(room.Min.X + 0.45f, 0, c.Z), 90, wood);
                SceneShapes.Model(root, "FloorLamp", "FloorLamp", new Vector3(room.Max.X - 0.5f, 0, back), 0, wood);
                SceneShapes.Model(root, "Chair", "Chair", new Vector3(c.X + 0.8f, 0, c.Z), 200, wood);
                break;
        }
        // One random draw per room varies the red channel, and both paintings share the result.
        // Another draw added here would shift the numbers later rooms get.
        var canvas = new Material(new Color32((byte)(40 + Rng.Range(0, 30)), 44, 40));
        SceneShapes.Model(root, "Painting", "Painting", new Vector3(c.X + 1.2f, 1.8f, side == 0 ? room.Max.Z - 0.06f : room.Min.Z + 0.06f), yawBack, canvas);
        SceneShapes.Model(root, "Painting", "Painting", new Vector3(room.Min.X + 0.06f, 1.7f, c.Z - 1f), 90, canvas);
        var lampColor = new Color32(255, 176, 104);
        SceneShapes.PointLight(root, "CeilingLamp", new Vector3(c.X, Height - 0.5f, c.Z), lampColor, 0.9f, 6.5f).Flicker = i % 2 == 0 ? 0.6f : 0.15f;
        SceneShapes.Shape(root, "Bulb", MeshShape.Sphere, new Vector3(c.X, Height - 0.4f, c.Z), new Vector3(0.12f), Material.Glow(new Color32(255, 210, 150)), isStatic: true);
        // The candle goes in the corner at low x on the corridor side, opposite the back wall.
        Candle(root, new Vector3(room.Min.X + 0.5f, 0.9f, side == 0 ? room.Min.Z + 0.5f : room.Max.Z - 0.5f));
    }

    private static void Candle(Transform root, Vector3 at)
    {
        SceneShapes.Shape(root, "Candle", MeshShape.Cylinder, at, new Vector3(0.05f, 0.16f, 0.05f), new Material(new Color32(232, 222, 196)), isStatic: true);
        SceneShapes.Shape(root, "Flame", MeshShape.Sphere, at + new Vector3(0, 0.12f, 0), new Vector3(0.04f, 0.07f, 0.04f), Material.Glow(new Color32(255, 196, 110)), isStatic: true);
        SceneShapes.PointLight(root, "CandleLight", at + new Vector3(0, 0.2f, 0), new Color32(255, 170, 90), 0.8f, 3.5f).Flicker = 0.8f;
    }

    private static void Sconce(Transform root, Vector3 at, bool flicker)
    {
        SceneShapes.Shape(root, "Sconce", MeshShape.Box, at, new Vector3(0.12f, 0.2f, 0.08f), new Material(new Color32(150, 112, 50), "metal"), isStatic: true);
        SceneShapes.Shape(root, "SconceFlame", MeshShape.Sphere, at + new Vector3(0, 0.16f, -0.02f), new Vector3(0.05f, 0.08f, 0.05f), Material.Glow(new Color32(255, 196, 110)), isStatic: true);
        // The light sits 0.25 off the sconce towards the corridor's middle, at z = 1.63, instead
        // of inside the fitting. The negative z offset suits only the CorridorMax wall.
        SceneShapes.PointLight(root, "SconceLight", at + new Vector3(0, 0.2f, -0.25f), new Color32(255, 170, 96), 0.85f, 5f).Flicker = flicker ? 0.7f : 0.2f;
    }

    /// <summary>
    /// Built by hand and not through Box, which marks its shapes static, because SwingDoor turns
    /// this object while the scene runs.
    /// </summary>
    private static SwingDoor Door(Transform root, Vector3 hinge, float yaw, Transform? walker)
    {
        var obj = new SceneObject("Door", root);
        obj.Transform.Position = hinge;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Model;
        r.ModelName = "Door";
        r.Material = new Material(new Color32(58, 36, 24), "wood");
        var door = obj.AddComponent<SwingDoor>();
        door.ClosedYaw = yaw;
        door.Walker = walker;
        // Sets the shut pose now, since SwingDoor writes the angle only in its update and returns
        // early there when it has no walker.
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return door;
    }

    /// <summary>The walls: the outer shell, the cell-thick walls between rooms, and the corridor walls with their doorways and lintels.</summary>
    private static void Walls(Transform root)
    {
        float len = Length;
        float northOuter = CorridorMax + Wall + RoomDepth, southOuter = CorridorMin - Wall - RoomDepth;
        var mat = new Material(Wallpaper, "wallpaper") { TextureScale = 0.7f };
        float midZ = (northOuter + southOuter) / 2;
        // The two long walls run one Wall past each end, 50 in all, and so fill the corners. The
        // end walls below then need only the 16 between them.
        WallBox(root, new Vector3(len / 2, Height / 2, northOuter + Wall / 2), new Vector3(len + 2 * Wall, Height, Wall), mat);
        WallBox(root, new Vector3(len / 2, Height / 2, southOuter - Wall / 2), new Vector3(len + 2 * Wall, Height, Wall), mat);
        WallBox(root, new Vector3(-Wall / 2, Height / 2, midZ), new Vector3(Wall, Height, northOuter - southOuter), mat);
        WallBox(root, new Vector3(len + Wall / 2, Height / 2, midZ), new Vector3(Wall, Height, northOuter - southOuter), mat);
        for (int i = 0; i < RoomsPerSide - 1; i++)
        {
            // There is one partition fewer than rooms, as the ends belong to the outer shell. The
            // first is centred at 6.5, between a room ending at 6 and one starting at 7.
            float x = i * (RoomWidth + Wall) + RoomWidth + Wall / 2;
            WallBox(root, new Vector3(x, Height / 2, CorridorMax + Wall + RoomDepth / 2), new Vector3(Wall, Height, RoomDepth), mat);
            WallBox(root, new Vector3(x, Height / 2, CorridorMin - Wall - RoomDepth / 2), new Vector3(Wall, Height, RoomDepth), mat);
        }
        foreach (float z in new[] { CorridorMax + Wall / 2, CorridorMin - Wall / 2 })
        {
            // from is where the last opening ended. Each pass fills the wall from there to the
            // next door: 0 to 2.5, then 3.5 to 9.5, and so on.
            float from = 0;
            for (int i = 0; i < RoomsPerSide; i++)
            {
                float d0 = DoorX(i) - DoorWidth / 2, d1 = DoorX(i) + DoorWidth / 2;
                WallBox(root, new Vector3((from + d0) / 2, Height / 2, z), new Vector3(d0 - from, Height, Wall), mat);
                // The lintel closes the gap above the door, from 2.2 up to 3.2, so its centre is
                // at 2.7.
                WallBox(root, new Vector3(DoorX(i), (DoorHeight + Height) / 2, z), new Vector3(DoorWidth, Height - DoorHeight, Wall), mat);
                // The door frame.
                Box(root, "Frame", new Vector3(d0 - 0.04f, DoorHeight / 2, z), new Vector3(0.08f, DoorHeight, Wall + 0.06f), new Material(Trim, "wood"));
                // Each jamb lies just outside the opening, which keeps its full width, and stands
                // 0.03 proud of both wall faces so that the surfaces do not coincide.
                Box(root, "Frame", new Vector3(d1 + 0.04f, DoorHeight / 2, z), new Vector3(0.08f, DoorHeight, Wall + 0.06f), new Material(Trim, "wood"));
                from = d1;
            }
            // The stretch after the last door, 45.5 to 48, has no door to end it and is added
            // here.
            WallBox(root, new Vector3((from + len) / 2, Height / 2, z), new Vector3(len - from, Height, Wall), mat);
        }
    }

    /// <summary>
    /// Walls alone go through here to get a collider. Frames and trim use Box directly.
    /// </summary>
    private static void WallBox(Transform root, Vector3 center, Vector3 size, Material mat)
    {
        var r = Box(root, "Wall", center, size, mat);
        r.Owner.AddComponent<BoxCollider>();
    }

    private static MeshRenderer Box(Transform root, string name, Vector3 center, Vector3 size, Material mat)
        => SceneShapes.Shape(root, name, MeshShape.Box, center, size, mat, isStatic: true);
}
