using System.Diagnostics;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Match;

namespace Manor.Game.Map;

/// <summary>
/// Turns a <see cref="ManorMap"/> into scene objects in the current runtime: rooms (floor, ceiling,
/// papered walls with wainscots), wall colliders, doorways and their doors, cupboards and drawers,
/// beds, the fuse box, the garage door with its plank, the car, furniture, lamps, the item candidates
/// (inactive), spawn and patrol points, and the navigation grid with one gate per doorway, which it
/// hands to the navigation system.
/// Network identities are numbered 0, 1, 2, ... in this order: the doors (door order: numbered doors
/// by number, then unnumbered ones in plan reading order), the garage door, the cupboards (map order),
/// the item candidates (group order, then candidate order), the plank.
/// </summary>
public static partial class ManorBuilder
{
    public const float DoorHeight = 2.15f;
    public const float JambWidth = 0.05f;

    /// <summary>Identities are one byte.</summary>
    public const int MaxNetworkObjects = 256;

    public static ManorBuild Build(ManorMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int networkedCount = map.Doors.Count + 1 + map.Cupboards.Count + map.SpawnGroups.Sum(g => g.Candidates.Count) + 1;
        if (networkedCount > MaxNetworkObjects)
            throw new ManorMapException(map.File, map.SpawnGroups.Count > 0 ? map.SpawnGroups[^1].Line : 0, "network objects",
                $"the map has {networkedCount} doors, cupboards, item places and the plank; identities are one byte, so at most {MaxNetworkObjects}");
        var watch = Stopwatch.StartNew();
        var b = new Context(map, new SceneObject("Manor"));

        BuildRooms(b);
        BuildWalls(b);
        foreach (var door in map.Doors) BuildDoorway(b, door);
        BuildFurniture(b);

        var doorLeaves = map.Doors.Select(d => BuildDoorLeaf(b, d)).ToList();
        var garageLeaf = BuildGarageDoor(b);
        var cupboards = map.Cupboards.Select(c => BuildCupboard(b, c)).ToList();
        var beds = map.Beds.Select(bed => BuildBed(b, bed)).ToList();
        var fuse = BuildFuseBox(b);
        var car = BuildCar(b);
        var groups = map.SpawnGroups.Select(g => BuildGroup(b, g, cupboards)).ToList();
        var plank = BuildPlank(b);
        var lamps = map.Lights.Select(l => BuildLamp(b, l)).ToList();
        var spawns = map.SpawnPoints.Select(s => Marker(b, "Spawn " + (s.Index + 1), s.Position, s.Yaw)).ToList();
        var enemy = Marker(b, "Enemy Start", map.EnemyStart, 0);

        // Identities in the documented order.
        var networked = new List<NetworkObject>();
        NetworkObject Number(SceneObject obj, NetworkObject.Items kind)
        {
            var n = obj.AddComponent<NetworkObject>();
            n.TypeId = kind;
            n.Identity = (byte)networked.Count;
            networked.Add(n);
            return n;
        }
        var doorNets = doorLeaves.Select(l => Number(l, NetworkObject.Items.door)).ToList();
        var garageNet = Number(garageLeaf, NetworkObject.Items.door);
        var cupboardPieces = cupboards.Select((c, i) => new ManorPiece<CupboardInfo>(map.Cupboards[i], c, Number(c, NetworkObject.Items.CubBoardDoor))).ToList();
        var itemGroups = groups.Select((objs, gi) => new ManorItemGroup(map.SpawnGroups[gi],
            objs.Select((o, ci) => new ManorPiece<ItemCandidateInfo>(map.SpawnGroups[gi].Candidates[ci], o, Number(o, map.SpawnGroups[gi].Kind))).ToList())).ToList();
        var plankNet = Number(plank, NetworkObject.Items.wood);

        // The grid, from the same records as the colliders; every doorway starts closed.
        var gridWatch = Stopwatch.StartNew();
        var grid = BuildGrid(b);
        var gates = new List<DoorGate>();
        var doors = new List<ManorDoor>();
        var portals = new List<ManorPortal>();
        for (int i = 0; i < map.Doors.Count; i++)
        {
            var info = map.Doors[i];
            var opening = CellBox(map, info.Cell.Col, info.Cell.Row, 0, DoorHeight);
            var gate = new DoorGate(grid, opening, passable: false);
            gates.Add(gate);
            var patrol = info.PatrolPoints.Select((p, k) => Marker(b, $"Patrol {DoorName(info)} {k + 1}", p.Position, 0)).ToList();
            doors.Add(new ManorDoor(info, doorLeaves[i], doorNets[i], gate, patrol));
            portals.Add(new ManorPortal(i, info.RoomA, info.RoomB, opening, gate));
        }
        var g = map.Garage;
        var garageOpening = g.Cells.Select(c => CellBox(map, c.Col, c.Row, 0, 2.6f)).Aggregate((x, y) => x.Encapsulate(y));
        var garageGate = new DoorGate(grid, garageOpening, passable: false);
        gates.Add(garageGate);
        portals.Add(new ManorPortal(-1, g.Room, -1, garageOpening, garageGate));
        var garagePatrol = g.PatrolPoints.Select((p, k) => Marker(b, $"Patrol garage door {k + 1}", p.Position, 0)).ToList();
        gridWatch.Stop();

        // Agents plan on this grid from the first frame; nothing is built from colliders later.
        b.Root.Runtime.GetSystem<NavigationSystem>().Grid = grid;

        var zones = new ManorZones(
            map.Rooms.Select(r => new RoomZone(r.Index, r.Name, RoomBounds(map, r), b.Statics[r.Index])).ToList(),
            portals, lamps, b.RoomOf);
        FillRenderRooms(zones, b.Root.Runtime.GetSystem<RenderWorld>().Rooms);
        watch.Stop();
        return new ManorBuild
        {
            Map = map,
            Root = b.Root,
            Doors = doors,
            GarageDoor = new ManorGarageDoor(g, garageLeaf, garageNet, garageGate, garagePatrol),
            Plank = new ManorPiece<GarageInfo>(g, plank, plankNet),
            Cupboards = cupboardPieces,
            ItemCandidates = itemGroups,
            Beds = beds,
            FuseBox = fuse,
            Car = car,
            SpawnPoints = spawns,
            PatrolPoints = doors.Select(d => d.PatrolPoints).ToList(),
            EnemyStart = enemy,
            Lamps = lamps,
            Grid = grid,
            DoorGates = gates,
            Zones = zones,
            NetworkObjects = networked,
            BuildTime = watch.Elapsed,
            GridTime = gridWatch.Elapsed,
        };
    }

    private static string DoorName(DoorInfo d) => d.IsNumbered ? $"door {d.Id}" : $"door {d.Cell}";

    private static Aabb CellBox(ManorMap map, int col, int row, float y0, float y1)
    {
        float cs = map.CellSize;
        return new Aabb(new Vector3(col * cs, y0, row * cs), new Vector3((col + 1) * cs, y1, (row + 1) * cs));
    }

    private static Aabb RoomBounds(ManorMap map, RoomInfo r)
        => new(new Vector3(r.Min.Col * map.CellSize, 0, r.Min.Row * map.CellSize), new Vector3((r.Max.Col + 1) * map.CellSize, map.WallHeight, (r.Max.Row + 1) * map.CellSize));

    /// <summary>What the build collects as it goes: the root, each room's static objects, the solid footprints for the grid.</summary>
    private sealed class Context(ManorMap map, SceneObject root)
    {
        public ManorMap Map { get; } = map;
        public SceneObject Root { get; } = root;
        public Transform Structure { get; } = new SceneObject("Structure", root.Transform).Transform;
        public Transform Things { get; } = new SceneObject("Things", root.Transform).Transform;
        public Transform Markers { get; } = new SceneObject("Markers", root.Transform).Transform;
        public List<SceneObject>[] Statics { get; } = Enumerable.Range(0, map.Rooms.Count).Select(_ => new List<SceneObject>()).ToArray();
        public Dictionary<SceneObject, int> RoomOf { get; } = new();

        /// <summary>Footprints (centre, half size, yaw) that block walking.</summary>
        public List<(Vector3 Center, Vector2 Half, float Yaw)> Solids { get; } = new();

        public void Tag(SceneObject obj, int room)
        {
            if (room < 0) return;
            RoomOf[obj] = room;
            Statics[room].Add(obj);
        }
    }

    private static Transform Marker(Context b, string name, Vector3 position, float yaw)
    {
        var obj = new SceneObject(name, b.Markers) { Layer = ManorLayers.IgnoreRaycast };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return obj.Transform;
    }

    private static BoxCollider AddBox(SceneObject obj, Vector3 center, Vector3 size, bool blocksNavigation = true)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.BlocksNavigation = blocksNavigation;
        return c;
    }

    /// <summary>A static box in a room: drawn, and solid when <paramref name="collide"/>.</summary>
    private static MeshRenderer StaticBox(Context b, Transform parent, string name, Vector3 center, Vector3 size, Material material, int room, bool collide = false, float yaw = 0)
    {
        var r = SceneShapes.Shape(parent, name, MeshShape.Box, center, size, material, yaw == 0 ? default : new Vector3(0, yaw, 0), isStatic: true);
        if (collide) AddBox(r.Owner, Vector3.Zero, Vector3.One);
        b.Tag(r.Owner, room);
        return r;
    }
}
