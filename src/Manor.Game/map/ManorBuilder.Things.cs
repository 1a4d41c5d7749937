/*
 * Builds the manor's doors, cupboards, beds, fuse box, car, plank, items, lamps and furniture as
 * scene objects from the map's records. Build calls these builders one after another with one
 * shared Context: fixed pieces are recorded there under their room through Tag, and pieces that
 * block walking add a footprint to Solids. Those footprints have to be complete before the
 * navigation grid is made, so the builders run first. Cupboards must also come before item groups,
 * because items lying in a drawer are parented to the drawer front made earlier. Build then adds
 * network identities and door gates to the returned objects.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Match;

namespace Manor.Game.Map;

public static partial class ManorBuilder
{
    /// <summary>
    /// Door leaves and cupboard fronts choose between this and the darker DarkWood by their Locked
    /// flag, so a change to either colour also changes how well locked and unlocked pieces can be
    /// told apart.
    /// </summary>
    private static readonly Material DoorWood = new(new Color32(64, 40, 26), "wood");
    private static readonly Material DarkWood = new(new Color32(50, 32, 22), "wood");
    private static readonly Material Brass = new(new Color32(160, 122, 58), "metal");
    private static readonly Material Iron = new(new Color32(58, 58, 60), "metal");
    private static readonly Material Rust = new(new Color32(92, 60, 40), "metal");
    private static readonly Material Rubber = new(new Color32(22, 22, 24));
    private static readonly Material CarPaint = new(new Color32(58, 22, 20), "metal");

    /// <summary>
    /// The door leaf: pivot at the hinge, the leaf along its local -z, its right axis the doorway's normal
    /// (so a swing goes away from the opener), on the door layer; it does not block the grid (its gate does).
    /// </summary>
    private static SceneObject BuildDoorLeaf(Context b, DoorInfo d)
    {
        // The unscaled leaf is 0.9 long, so this factor stretches it to the clear width between
        // the two jambs. A cell size of 1 gives (1 - 0.1) / 0.9 = 1, and 1.9 gives 2.
        float w = (b.Map.CellSize - 2 * JambWidth) / 0.9f;
        var leaf = new SceneObject("Door " + (d.IsNumbered ? d.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) : d.Cell.ToString()), b.Things)
        {
            Tag = ManorTags.Door,
            Layer = ManorLayers.Doors,
        };
        leaf.Transform.Position = d.Hinge;
        leaf.Transform.EulerAngles = new Vector3(0, d.Yaw, 0);
        // Only z is scaled, because the leaf's length runs along z; height and thickness keep
        // their size. The model and the collider below both stretch with it.
        leaf.Transform.LocalScale = new Vector3(1, 1, w);
        // The door model runs along its +x; turned a quarter it runs along the leaf's -z.
        var model = SceneShapes.Model(leaf.Transform, "Leaf", "Door", Vector3.Zero, 90f, d.Locked ? DarkWood : DoorWood, isStatic: false);
        // The model is a child object with its own Layer, so it is put on the door layer as well
        // as the leaf.
        model.Owner.Layer = ManorLayers.Doors;
        // The centre at z = -0.45 is half the 0.9 length, which puts one end of the box exactly on
        // the hinge. The top is at 2.05, leaving 0.1 under DoorHeight.
        AddBox(leaf, new Vector3(0, 1.025f, -0.45f), new Vector3(0.08f, 2.05f, 0.9f), blocksNavigation: false);
        return leaf;
    }

    /// <summary>
    /// Makes two separate things: a fixed frame under Structure, tagged with the garage's room, and
    /// the movable leaf under Things, which is left untagged and is what the caller receives.
    /// AcrossX decides which horizontal axis carries the opening's width: z when true, x when
    /// false, with the cell size as the wall's thickness on the other.
    /// </summary>
    private static SceneObject BuildGarageDoor(Context b)
    {
        var g = b.Map.Garage;
        var room = b.Map.Rooms[g.Room];
        var parent = new SceneObject("Garage Doorway", b.Structure).Transform;
        float cs = b.Map.CellSize, h = b.Map.WallHeight;
        // Build uses the same 2.6 for the height of the garage gate's opening, so the two have to
        // change together. The lintel fills the rest up to WallHeight: a wall of 3 gives a lintel
        // 0.4 high centred at 2.8, and the wall must be higher than the door for that size to stay
        // positive.
        const float doorHeight = 2.6f;
        var along = g.AcrossX ? new Vector3(0, 0, 1) : new Vector3(1, 0, 0);
        var lintelSize = g.AcrossX ? new Vector3(cs, h - doorHeight, g.Width) : new Vector3(g.Width, h - doorHeight, cs);
        StaticBox(b, parent, "Lintel", g.Center with { Y = (doorHeight + h) / 2 }, lintelSize, new Material(room.WallColor, room.WallTexture), g.Room);
        foreach (float side in new[] { -1f, 1f })
        {
            // Moves from the centre to the edge of the opening and back by half a jamb, so the
            // jamb's outer side is flush with the edge. A width of 3 puts the centre at 1.475 and
            // the jamb from 1.45 to 1.5.
            var jamb = g.Center + along * side * (g.Width / 2 - JambWidth / 2);
            StaticBox(b, parent, "Jamb", jamb with { Y = doorHeight / 2 }, g.AcrossX ? new Vector3(cs, doorHeight, JambWidth) : new Vector3(JambWidth, doorHeight, cs), FrameWood, g.Room);
        }
        // Centred at -0.05 and 0.1 thick, so its top lies at height 0. It is the one part of this
        // frame that asks for a collider.
        StaticBox(b, parent, "Threshold", g.Center with { Y = -0.05f }, g.AcrossX ? new Vector3(cs, 0.1f, g.Width) : new Vector3(g.Width, 0.1f, cs), new Material(room.FloorColor, room.FloorTexture), g.Room, collide: true);

        var leaf = new SceneObject("Garage Door", b.Things) { Tag = ManorTags.GarageDoor, Layer = ManorLayers.Doors };
        leaf.Transform.Position = g.Center;
        leaf.Transform.EulerAngles = new Vector3(0, g.Yaw, 0);
        float inner = g.Width - 2 * JambWidth;
        SceneShapes.Shape(leaf.Transform, "Panel", MeshShape.Box, new Vector3(0, doorHeight / 2, 0), new Vector3(inner, doorHeight, 0.08f), new Material(new Color32(70, 66, 60), "metal"));
        // Starts at 1 and stops before 5 so that no rib falls on the panel's bottom or top edge;
        // the four sit at 0.52, 1.04, 1.56 and 2.08.
        for (int i = 1; i < 5; i++)
            SceneShapes.Shape(leaf.Transform, "Rib", MeshShape.Box, new Vector3(0, i * doorHeight / 5, 0.05f), new Vector3(inner, 0.05f, 0.03f), Rust);
        AddBox(leaf, new Vector3(0, doorHeight / 2, 0), new Vector3(inner, doorHeight, 0.1f), blocksNavigation: false);
        return leaf;
    }

    /// <summary>
    /// The plank object carries its own renderer and is scaled to the plank's size, unlike the
    /// leaves, whose shapes are children of an unscaled pivot. Everything attached to it is
    /// therefore given in fractions of that size, including the collider, which is a unit box.
    /// </summary>
    private static SceneObject BuildPlank(Context b)
    {
        var g = b.Map.Garage;
        var plank = new SceneObject("Plank", b.Things) { Tag = ManorTags.Wood };
        plank.Transform.Position = g.PlankPosition;
        plank.Transform.EulerAngles = new Vector3(0, g.Yaw, 7f);
        // The extra 0.3 makes the plank overlap the opening by about 0.15 at either end.
        var size = new Vector3(g.Width + 0.3f, 0.24f, 0.06f);
        var r = plank.AddComponent<MeshRenderer>();
        r.Material = new Material(new Color32(96, 72, 48), "planks");
        plank.Transform.LocalScale = size;
        AddBox(plank, Vector3.Zero, Vector3.One, blocksNavigation: false);
        for (int i = 0; i < 2; i++)
        {
            // The nail should sit 0.1 inside the opening's edge; dividing by the plank's length
            // turns that distance into the scaled parent's units. For a width of 3 this is 1.4 /
            // 3.3, about 0.42, just inside the plank's end at 0.5.
            float x = (i == 0 ? -1 : 1) * (g.Width / 2 - 0.1f) / size.X;
            SceneShapes.Shape(plank.Transform, "Nail", MeshShape.Cylinder, new Vector3(x, 0, 0.6f), new Vector3(0.04f / size.X, 0.04f / size.Y, 0.3f), Iron, new Vector3(90, 0, 0));
        }
        return plank;
    }

    /// <summary>The carcass (static, solid) and its moving front, which is what the object returned is: tag "cupBoardDoor", pivot at the hinge or the drawer's middle.</summary>
    private static SceneObject BuildCupboard(Context b, CupboardInfo c)
    {
        // The carcass root gets its pose before anything else because the front's pivot is later
        // computed through its transform.
        var piece = new SceneObject("Cupboard " + c.Name, b.Things);
        piece.Transform.Position = c.Position;
        piece.Transform.EulerAngles = new Vector3(0, c.Yaw, 0);
        var body = c.Drawer ? new Vector3(1.0f, 0.9f, 0.5f) : new Vector3(1.0f, 1.9f, 0.55f);
        var wood = new Material(new Color32(56, 36, 24), "wood");
        // A box open at the front: back, sides, top, bottom, so what lies inside shows once the front moves.
        void Panel(string name, Vector3 at, Vector3 size) => StaticBox(b, piece.Transform, name, at, size, wood, c.Room);
        // Half sizes serve both the panels and the walking footprint. Panels are set in by half
        // their thickness to keep the outer faces flush: a back 0.04 thick in a 0.5 deep chest is
        // centred at -0.23 and runs from -0.25 to -0.21.
        float hw = body.X / 2, hd = body.Z / 2;
        Panel("Back", new Vector3(0, body.Y / 2, -hd + 0.02f), new Vector3(body.X, body.Y, 0.04f));
        Panel("Side", new Vector3(-hw + 0.02f, body.Y / 2, 0), new Vector3(0.04f, body.Y, body.Z));
        Panel("Side", new Vector3(hw - 0.02f, body.Y / 2, 0), new Vector3(0.04f, body.Y, body.Z));
        Panel("Top", new Vector3(0, body.Y - 0.02f, 0), new Vector3(body.X + 0.04f, 0.04f, body.Z + 0.02f));
        Panel("Bottom", new Vector3(0, 0.06f, 0), new Vector3(body.X, 0.12f, body.Z));
        if (!c.Drawer) Panel("Shelf", new Vector3(0, 0.92f, 0), new Vector3(body.X - 0.08f, 0.03f, body.Z - 0.06f));
        else Panel("Divider", new Vector3(0, 0.49f, 0), new Vector3(body.X - 0.08f, 0.03f, body.Z - 0.06f));
        // Solid for walking; a tall cupboard only up to its shelf, so the hand can reach what stands on the shelf.
        float solid = c.Drawer ? body.Y : 0.9f;
        // Shifting by -0.02 and shortening by 0.04 keeps the back face at -hd and ends the box
        // 0.04 short of the front plane. In a tall cupboard it stops at 0.9, just under the shelf,
        // whose lower face is at 0.905.
        AddBox(piece, new Vector3(0, solid / 2, -0.02f), new Vector3(body.X, solid, body.Z - 0.04f));
        b.Tag(piece, c.Room);
        // The grid gets the full footprint, not the shortened collider, and its height plays no
        // part. The front is not added here, so opening it leaves the walkable area as it is.
        b.Solids.Add((c.Position, new Vector2(hw, hd), c.Yaw));

        // The front hangs under the unturned root (local pose = world pose), placed as if it were the piece's child.
        var front = new SceneObject(c.Drawer ? "Drawer" : "Cupboard Door", b.Things) { Tag = ManorTags.CupboardDoor };
        front.Transform.Position = piece.Transform.TransformPoint(c.Drawer ? CupboardInfo.DrawerFrontLocal : CupboardInfo.HingeLocal);
        front.Transform.EulerAngles = new Vector3(0, c.Yaw, 0);
        if (c.Drawer)
        {
            SceneShapes.Shape(front.Transform, "Front", MeshShape.Box, Vector3.Zero, new Vector3(0.9f, 0.3f, 0.03f), c.Locked ? DarkWood : DoorWood);
            // The tray is a child of the front and reaches back from z = -0.01 to -0.43, so moving
            // the front pulls it along, together with the items BuildGroup parents there.
            SceneShapes.Shape(front.Transform, "Tray", MeshShape.Box, new Vector3(0, -0.1f, -0.22f), new Vector3(0.86f, 0.02f, 0.42f), wood);
            SceneShapes.Shape(front.Transform, "Handle", MeshShape.Box, new Vector3(0, 0.02f, 0.03f), new Vector3(0.2f, 0.03f, 0.03f), Brass);
            AddBox(front, Vector3.Zero, new Vector3(0.9f, 0.3f, 0.06f), blocksNavigation: false);
            // The lower, fixed drawer front.
            Panel("Lower Drawer", new Vector3(0, 0.3f, hd + 0.01f), new Vector3(0.9f, 0.3f, 0.03f));
        }
        else
        {
            // The leaf starts at x = 0 and is centred at w / 2, so the pivot lies on its edge and
            // turning the front swings it like a door. The knob is placed near the far edge for
            // the same reason.
            float w = body.X - 0.04f;
            SceneShapes.Shape(front.Transform, "Leaf", MeshShape.Box, new Vector3(w / 2, body.Y / 2, 0), new Vector3(w, body.Y - 0.04f, 0.03f), c.Locked ? DarkWood : DoorWood);
            SceneShapes.Shape(front.Transform, "Knob", MeshShape.Sphere, new Vector3(w - 0.1f, body.Y * 0.5f, 0.03f), new Vector3(0.05f, 0.05f, 0.05f), Brass);
            AddBox(front, new Vector3(w / 2, body.Y / 2, 0), new Vector3(w, body.Y - 0.04f, 0.06f), blocksNavigation: false);
        }
        // The carcass is not returned, only reachable through the scene and the Context. The
        // caller keeps the fronts in map order, which BuildGroup relies on when it indexes them by
        // cupboard number.
        return front;
    }

    private static ManorBed BuildBed(Context b, BedInfo bed)
    {
        var obj = SceneShapes.Model(b.Things, "Bed " + (bed.Index + 1), "Bed", bed.Position, bed.Yaw, new Material(new Color32(52, 34, 24), "wood"));
        obj.Owner.Tag = ManorTags.Bed;
        AddBox(obj.Owner, new Vector3(0, 0.35f, 0), new Vector3(1.04f, 0.7f, 2.04f));
        b.Tag(obj.Owner, bed.Room);
        // The half sizes are half of the collider's 1.04 by 2.04 above; change both together or
        // the grid and the physics will disagree about where the bed is.
        b.Solids.Add((bed.Position, new Vector2(0.52f, 1.02f), bed.Yaw));
        var hiding = new SceneObject("Hiding Point", obj.Owner.Transform) { Layer = ManorLayers.IgnoreRaycast };
        // Set through the world position after parenting, so the map's point is used as it stands,
        // whatever the bed's yaw.
        hiding.Transform.Position = bed.HidingPoint;
        return new ManorBed(bed, obj.Owner, hiding.Transform);
    }

    private static ManorFuseBox BuildFuseBox(Context b)
    {
        var f = b.Map.FuseBox;
        var box = new SceneObject("Fuse Box", b.Things) { Tag = ManorTags.Fuse };
        box.Transform.Position = f.Position;
        box.Transform.EulerAngles = new Vector3(0, f.Yaw, 0);
        // The case never moves; its lid and fuses do.
        b.Tag(SceneShapes.Shape(box.Transform, "Case", MeshShape.Box, new Vector3(0, 0, 0.08f), new Vector3(0.5f, 0.7f, 0.16f), Iron, isStatic: true).Owner, f.Room);
        // Centred at 0.95 and 1.2 long, the conduit starts at 0.35, exactly the top of the 0.7
        // high case.
        b.Tag(SceneShapes.Shape(box.Transform, "Conduit", MeshShape.Cylinder, new Vector3(0, 0.95f, 0.05f), new Vector3(0.06f, 1.2f, 0.06f), Iron, isStatic: true).Owner, f.Room);
        AddBox(box, new Vector3(0, 0, 0.09f), new Vector3(0.5f, 0.7f, 0.18f), blocksNavigation: false);
        b.Tag(box, f.Room);
        var fuses = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // The three fuses stand at x = -0.12, 0 and 0.12, with centres just in front of the
            // case's face at z = 0.16. They are not tagged to the room's static objects, as they
            // can change during play.
            var fuse = SceneShapes.Shape(box.Transform, "Fuse " + i, MeshShape.Cylinder, new Vector3(-0.12f + i * 0.12f, 0.05f, 0.17f), new Vector3(0.05f, 0.14f, 0.05f), new Material(new Color32(180, 160, 110), "metal"), new Vector3(0, 0, 0));
            // The first socket is empty until the spare fuse goes in.
            if (i == 0) fuse.Visible = false;
            // The hidden fuse is added too, so the position in the list is the socket number.
            fuses.Add(fuse.Owner);
        }
        var door = new SceneObject("Fuse Box Door", box.Transform);
        // The pivot is on the case's left edge and the lid is offset by half its width, so turning
        // this object opens the lid about that edge. The lock hangs on the same pivot and moves
        // with it.
        door.Transform.LocalPosition = new Vector3(-0.25f, 0, 0.17f);
        SceneShapes.Shape(door.Transform, "Lid", MeshShape.Box, new Vector3(0.25f, 0, 0), new Vector3(0.5f, 0.7f, 0.02f), Rust);
        SceneShapes.Shape(door.Transform, "Lock", MeshShape.Box, new Vector3(0.44f, 0, 0.02f), new Vector3(0.04f, 0.08f, 0.02f), Brass);
        return new ManorFuseBox(f, box, door, fuses);
    }

    /// <summary>
    /// The car's origin is on the ground at its middle, with the front towards +z. The body is put
    /// together from static children, while the two sockets are separate objects that ManorCar
    /// receives.
    /// </summary>
    private static ManorCar BuildCar(Context b)
    {
        var info = b.Map.Car;
        var car = new SceneObject("Car", b.Things) { Tag = ManorTags.Car };
        car.Transform.Position = info.Position;
        car.Transform.EulerAngles = new Vector3(0, info.Yaw, 0);
        var t = car.Transform;
        SceneShapes.Shape(t, "Body", MeshShape.Box, new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.6f, 4.2f), CarPaint, isStatic: true);
        SceneShapes.Shape(t, "Cabin", MeshShape.Box, new Vector3(0, 1.15f, -0.3f), new Vector3(1.6f, 0.5f, 2.0f), CarPaint, isStatic: true);
        var glass = new Material(new Color32(26, 32, 38), "metal");
        SceneShapes.Shape(t, "Windscreen", MeshShape.Box, new Vector3(0, 1.17f, 0.71f), new Vector3(1.4f, 0.36f, 0.02f), glass, isStatic: true);
        SceneShapes.Shape(t, "Rear Window", MeshShape.Box, new Vector3(0, 1.17f, -1.31f), new Vector3(1.4f, 0.34f, 0.02f), glass, isStatic: true);
        foreach (float side in new[] { -1f, 1f })
        {
            SceneShapes.Shape(t, "Side Window", MeshShape.Box, new Vector3(side * 0.81f, 1.17f, -0.3f), new Vector3(0.02f, 0.34f, 1.7f), glass, isStatic: true);
            SceneShapes.Shape(t, "Headlight", MeshShape.Cylinder, new Vector3(side * 0.62f, 0.7f, 2.11f), new Vector3(0.22f, 0.04f, 0.22f), new Material(new Color32(150, 146, 126), "metal"), new Vector3(90, 0, 0), isStatic: true);
            SceneShapes.Shape(t, "Tail Light", MeshShape.Box, new Vector3(side * 0.65f, 0.72f, -2.11f), new Vector3(0.25f, 0.1f, 0.02f), new Material(new Color32(90, 10, 10)), isStatic: true);
        }
        SceneShapes.Shape(t, "Grille", MeshShape.Box, new Vector3(0, 0.62f, 2.11f), new Vector3(0.8f, 0.25f, 0.02f), Iron, isStatic: true);
        SceneShapes.Shape(t, "Bonnet Line", MeshShape.Box, new Vector3(0, 0.925f, 1.3f), new Vector3(0.03f, 0.01f, 1.6f), Iron, isStatic: true);
        SceneShapes.Shape(t, "Bumper", MeshShape.Box, new Vector3(0, 0.4f, 2.12f), new Vector3(1.84f, 0.14f, 0.1f), Iron, isStatic: true);
        SceneShapes.Shape(t, "Bumper", MeshShape.Box, new Vector3(0, 0.4f, -2.12f), new Vector3(1.84f, 0.14f, 0.1f), Iron, isStatic: true);
        // Three corners only; the fourth, at x = -0.85 and z = 1.25, is taken by the hub and jack
        // below.
        foreach (var (x, z) in new[] { (0.85f, 1.25f), (-0.85f, -1.3f), (0.85f, -1.3f) })
            SceneShapes.Shape(t, "Wheel", MeshShape.Cylinder, new Vector3(x, 0.36f, z), new Vector3(0.72f, 0.24f, 0.72f), Rubber, new Vector3(0, 0, 90), isStatic: true);
        // The missing wheel's hub, with a jack under it.
        SceneShapes.Shape(t, "Hub", MeshShape.Cylinder, new Vector3(-0.85f, 0.36f, 1.25f), new Vector3(0.22f, 0.1f, 0.22f), Iron, new Vector3(0, 0, 90), isStatic: true);
        SceneShapes.Shape(t, "Jack", MeshShape.Box, new Vector3(-0.7f, 0.15f, 1.25f), new Vector3(0.2f, 0.3f, 0.3f), Rust, isStatic: true);
        // This has to run before the wheel and battery places are created: they are children of
        // the car as well, and would otherwise be recorded among the room's static objects.
        foreach (var child in t.Children) b.Tag(child.Owner, info.Room);
        AddBox(car, new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.2f));
        b.Tag(car, info.Room);
        // Half of the collider's 1.8 by 4.2, so the grid blocks the same ground as the box.
        b.Solids.Add((info.Position, new Vector2(0.9f, 2.1f), info.Yaw));

        var wheel = new SceneObject("Wheel Place", t) { Tag = ManorTags.WheelSocket };
        wheel.Transform.Position = info.WheelPlace;
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var shown = wheel.AddComponent<MeshRenderer>();
        shown.Shape = MeshShape.Cylinder;
        shown.Material = Rubber;
        // Only the drawing is switched off. The object and its collider stay, so the empty place
        // can still be found.
        shown.Visible = false;
        wheel.Transform.LocalScale = new Vector3(0.72f, 0.24f, 0.72f);
        // The box is in the object's scaled units: 1.2 x 0.72 gives about 0.86 across the wheel
        // and 1.4 x 0.24 about 0.34 along its axle, a little larger than the wheel itself.
        AddBox(wheel, Vector3.Zero, new Vector3(1.2f, 1.4f, 1.2f), blocksNavigation: false);

        var battery = new SceneObject("Battery Place", t) { Tag = ManorTags.BatterySocket };
        battery.Transform.Position = info.BatteryPlace;
        var socket = battery.AddComponent<MeshRenderer>();
        socket.Material = new Material(new Color32(30, 30, 30));
        // The collider below divides by this scale to get world sizes, so its divisors must follow
        // any change here. Its centre ends up 0.65 above the socket and its span runs from 0.15
        // below to 1.45 above.
        battery.Transform.LocalScale = new Vector3(0.34f, 0.06f, 0.22f);
        // The battery sits under the bonnet, inside the car's own box: the hit volume rises above the bonnet
        // (0.6 x 1.6 x 0.6 in world units, against the socket's small scale) so the hand can reach it.
        AddBox(battery, new Vector3(0, 0.65f / 0.06f, 0), new Vector3(0.6f / 0.34f, 1.6f / 0.06f, 0.6f / 0.22f), blocksNavigation: false);
        return new ManorCar(info, car, wheel, battery);
    }

    /// <summary>How each kind of item looks: shape, size, colour and a turn.</summary>
    private static (MeshShape Shape, Vector3 Size, Material Material, Vector3 Euler) ItemLook(NetworkObject.Items kind) => kind switch
    {
        <= NetworkObject.Items.key6 => (MeshShape.Box, new Vector3(0.16f, 0.02f, 0.05f), new Material(new Color32(176, 140, 64), "metal"), default),
        NetworkObject.Items.fuse => (MeshShape.Cylinder, new Vector3(0.06f, 0.16f, 0.06f), new Material(new Color32(200, 180, 120), "metal"), new Vector3(0, 0, 90)),
        NetworkObject.Items.fuseKey => (MeshShape.Box, new Vector3(0.12f, 0.02f, 0.04f), new Material(new Color32(140, 140, 150), "metal"), default),
        NetworkObject.Items.carKey => (MeshShape.Box, new Vector3(0.1f, 0.03f, 0.05f), new Material(new Color32(30, 30, 34), "metal"), default),
        NetworkObject.Items.screwdriver => (MeshShape.Cylinder, new Vector3(0.03f, 0.26f, 0.03f), new Material(new Color32(200, 60, 40)), new Vector3(0, 0, 90)),
        NetworkObject.Items.crowbar => (MeshShape.Box, new Vector3(0.9f, 0.03f, 0.04f), new Material(new Color32(150, 30, 26), "metal"), default),
        NetworkObject.Items.wheel => (MeshShape.Cylinder, new Vector3(0.72f, 0.24f, 0.72f), Rubber, default),
        NetworkObject.Items.batery => (MeshShape.Box, new Vector3(0.34f, 0.22f, 0.2f), new Material(new Color32(36, 50, 40), "metal"), default),
        _ => (MeshShape.Box, new Vector3(0.3f, 0.16f, 0.22f), new Material(new Color32(200, 196, 186), "fabric"), default),
    };

    /// <summary>The candidate objects of a group, all inactive; items in a drawer ride with its front.</summary>
    private static List<SceneObject> BuildGroup(Context b, SpawnGroupInfo g, List<SceneObject> cupboardFronts)
    {
        // Filled in candidate order, because Build pairs the objects with the group's candidates
        // by index.
        var list = new List<SceneObject>();
        var (shape, size, material, euler) = ItemLook(g.Kind);
        foreach (var c in g.Candidates)
        {
            // A negative cupboard number means the item lies in the open, and the test for it must
            // come first to keep the index valid. Items in a tall cupboard stay under Things,
            // since its shelf does not move when the door opens.
            var parent = c.Cupboard >= 0 && b.Map.Cupboards[c.Cupboard].Drawer ? cupboardFronts[c.Cupboard].Transform : b.Things;
            var obj = new SceneObject($"{g.Id} {c.Index + 1}", parent, active: false) { Tag = ManorTags.ForItem(g.Kind) };
            var lift = g.Kind == NetworkObject.Items.wheel ? size.Y / 2 : size.Y / 2;
            // Raises the centre by half the look's unturned height, such as 0.08 for a kit 0.16
            // high. The wheel's 0.12 is likewise half of its 0.24, so it must follow a change in
            // ItemLook.
            obj.Transform.Position = c.Position + new Vector3(0, g.Kind == NetworkObject.Items.wheel ? 0.12f : lift, 0);
            obj.Transform.EulerAngles = new Vector3(0, c.Yaw, 0);
            // The look is a child, so the turn belonging to the item kind affects only the mesh;
            // the object's own yaw and its collider are not tilted.
            var r = SceneShapes.Shape(obj.Transform, "Look", MeshShape.Box, Vector3.Zero, size, material, euler);
            r.Shape = shape;
            if (g.Kind == NetworkObject.Items.madkit)
            {
                var red = new Material(new Color32(170, 20, 20));
                // Centred 0.003 above the top and 0.005 thick, the bar's underside clears the
                // surface by 0.0005, so the two faces do not coincide and flicker.
                SceneShapes.Shape(obj.Transform, "Cross", MeshShape.Box, new Vector3(0, size.Y / 2 + 0.003f, 0), new Vector3(0.14f, 0.005f, 0.04f), red);
                SceneShapes.Shape(obj.Transform, "Cross", MeshShape.Box, new Vector3(0, size.Y / 2 + 0.003f, 0), new Vector3(0.04f, 0.005f, 0.14f), red);
            }
            // A generous box so the hand ray finds small things.
            AddBox(obj, Vector3.Zero, Vector3.Max(size + new Vector3(0.1f), new Vector3(0.25f)), blocksNavigation: false);
            list.Add(obj);
        }
        return list;
    }

    private static ManorLamp BuildLamp(Context b, LightInfo l)
    {
        // The parent is left without a pose, so the positions below can be given in world terms.
        var parent = new SceneObject("Lamp " + (l.Index + 1), b.Things).Transform;
        var glow = Material.Glow(Color32.Lerp(l.Color, Color32.White, 0.3f));
        float ceiling = b.Map.WallHeight;
        var p = l.Position;
        // A starting value that the branches below replace, moving the light clear of the fitting.
        // For a candle the flame ends at 0.26 above the base and the light sits at 0.3.
        Vector3 lightAt = p;
        switch (l.Model)
        {
            case "Lamp":
                StaticModel(b, parent, "Lamp", "Lamp", p, 0, Brass, l.Room);
                lightAt = p + new Vector3(0, 0.42f, 0);
                break;
            case "FloorLamp":
                StaticModel(b, parent, "Floor Lamp", "FloorLamp", p, 0, DarkWood, l.Room);
                lightAt = p + new Vector3(0, 1.6f, 0);
                break;
            case "Candle":
                StaticBox(b, parent, "Holder", p + new Vector3(0, 0.02f, 0), new Vector3(0.12f, 0.04f, 0.12f), Brass, l.Room);
                StaticShape(b, parent, "Candle", MeshShape.Cylinder, p + new Vector3(0, 0.12f, 0), new Vector3(0.05f, 0.16f, 0.05f), new Material(new Color32(226, 216, 190)), l.Room);
                StaticShape(b, parent, "Flame", MeshShape.Sphere, p + new Vector3(0, 0.23f, 0), new Vector3(0.035f, 0.06f, 0.035f), Material.Glow(new Color32(255, 190, 100)), l.Room);
                lightAt = p + new Vector3(0, 0.3f, 0);
                break;
            case "Sconce":
                StaticBox(b, parent, "Plate", p, new Vector3(0.12f, 0.22f, 0.12f), Brass, l.Room);
                StaticShape(b, parent, "Candle", MeshShape.Cylinder, p + new Vector3(0, 0.17f, 0), new Vector3(0.05f, 0.14f, 0.05f), new Material(new Color32(226, 216, 190)), l.Room);
                StaticShape(b, parent, "Flame", MeshShape.Sphere, p + new Vector3(0, 0.27f, 0), new Vector3(0.035f, 0.06f, 0.035f), Material.Glow(new Color32(255, 190, 100)), l.Room);
                lightAt = p + new Vector3(0, 0.35f, 0);
                break;
            case "Chandelier":
                StaticShape(b, parent, "Chain", MeshShape.Cylinder, new Vector3(p.X, (ceiling + p.Y - 0.6f) / 2 + 0.3f, p.Z), new Vector3(0.02f, ceiling - p.Y + 0.6f, 0.02f), Iron, l.Room);
                // The ring's height comes from the ceiling alone, not from the lamp's own height:
                // a ceiling of 3 puts it at 2.15 and the light at 2.35.
                var ring = new Vector3(p.X, ceiling - 0.85f, p.Z);
                StaticShape(b, parent, "Ring", MeshShape.Cylinder, ring, new Vector3(0.9f, 0.04f, 0.9f), Brass, l.Room);
                for (int i = 0; i < 6; i++)
                {
                    // Six candles 60 degrees apart, on a radius of 0.42 that keeps them within the
                    // ring's 0.45.
                    float a = i * MathF.Tau / 6;
                    var at = ring + new Vector3(0.42f * MathF.Cos(a), 0.1f, 0.42f * MathF.Sin(a));
                    StaticShape(b, parent, "Candle", MeshShape.Cylinder, at, new Vector3(0.04f, 0.14f, 0.04f), new Material(new Color32(226, 216, 190)), l.Room);
                    StaticShape(b, parent, "Flame", MeshShape.Sphere, at + new Vector3(0, 0.1f, 0), new Vector3(0.03f, 0.05f, 0.03f), Material.Glow(new Color32(255, 190, 100)), l.Room);
                }
                lightAt = ring + new Vector3(0, 0.2f, 0);
                break;
            default: // Bulb: a bare bulb on a cord.
                // The lower limit keeps the cord's length positive when the lamp is placed at or
                // above the ceiling. A lamp at 2.5 under a ceiling of 3 gets a cord of 0.5 centred
                // at 2.75.
                float cord = MathF.Max(0.1f, ceiling - p.Y);
                StaticShape(b, parent, "Cord", MeshShape.Cylinder, new Vector3(p.X, p.Y + cord / 2, p.Z), new Vector3(0.01f, cord, 0.01f), Rubber, l.Room);
                StaticShape(b, parent, "Bulb", MeshShape.Sphere, p - new Vector3(0, 0.06f, 0), new Vector3(0.09f, 0.12f, 0.09f), glow, l.Room);
                // The bulb's lowest point is 0.12 below the lamp's position, so the light sits
                // just outside it.
                lightAt = p - new Vector3(0, 0.15f, 0);
                break;
        }
        var light = SceneShapes.PointLight(parent, "Light", lightAt, l.Color, l.Intensity, l.Range);
        if (l.Flicker)
        {
            var flicker = light.Owner.AddComponent<CandleFlicker>();
            flicker.candle = light;
            // The base is the same intensity the light was created with, so the flicker and the
            // steady light start from one value.
            flicker.baseIntensity = l.Intensity;
            flicker.depth = 0.3f;
        }
        return new ManorLamp(l, light, l.Room);
    }

    private static void StaticShape(Context b, Transform parent, string name, MeshShape shape, Vector3 at, Vector3 size, Material material, int room)
        => b.Tag(SceneShapes.Shape(parent, name, shape, at, size, material, default, isStatic: true).Owner, room);

    private static MeshRenderer StaticModel(Context b, Transform parent, string name, string model, Vector3 at, float yaw, Material material, int room)
    {
        var r = SceneShapes.Model(parent, name, model, at, yaw, material);
        b.Tag(r.Owner, room);
        return r;
    }

    private static void BuildFurniture(Context b)
    {
        var parent = new SceneObject("Furniture", b.Root.Transform).Transform;
        foreach (var f in b.Map.Furniture)
        {
            // The kind has to be known to FurnitureKinds; a null here would throw on the next
            // line.
            var kind = FurnitureKinds.Find(f.Kind)!;
            var material = new Material(kind.Color, kind.Texture, kind.Emissive);
            MeshRenderer r;
            if (kind.Model is { } model)
            {
                r = StaticModel(b, parent, kind.Name, model, f.Position, f.Yaw, material, f.Room);
                // Models are drawn at their own size; a size given in the map scales them.
                r.Owner.Transform.LocalScale = new Vector3(f.Size.X / kind.Size.X, f.Size.Y / kind.Size.Y, f.Size.Z / kind.Size.Z);
            }
            else
            {
                // A box is placed by its centre, so a floor piece is raised by half its height and
                // the map's y is ignored: one 0.9 high is centred at 0.45. Wall pieces keep the
                // height given in the map.
                float y = kind.OnWall ? f.Position.Y : f.Size.Y / 2;
                r = StaticBox(b, parent, kind.Name, f.Position with { Y = y }, f.Size, material, f.Room, yaw: f.Yaw);
                // Round things are upright cylinders.
                if (kind.Name is "Barrel" or "Tyres") r.Shape = MeshShape.Cylinder;
                Decorate(b, r.Owner.Transform, kind, f);
            }
            if (f.Solid)
            {
                var size = f.Size;
                // Either form ends up with the map's size after scaling. A plain box is already
                // scaled by f.Size, so a unit box fits; a model is scaled by f.Size / kind.Size,
                // so kind.Size is used, lifted by half its height because the model's origin is at
                // its base.
                var box = AddBox(r.Owner, kind.Model is null ? Vector3.Zero : new Vector3(0, kind.Size.Y / 2, 0), kind.Model is null ? Vector3.One : kind.Size);
                _ = box;
                b.Solids.Add((f.Position, new Vector2(size.X / 2, size.Z / 2), f.Yaw));
            }
        }
    }

    /// <summary>A little detail on plain-box furniture so it reads as what it is.</summary>
    private static void Decorate(Context b, Transform piece, FurnitureKind kind, FurnitureInfo f)
    {
        var s = f.Size;
        // The piece is scaled by its own size, so children are placed in fractions of it, with its
        // faces at -0.5 and 0.5. Dividing turns a world length into such a fraction: 0.26 on a
        // piece 2 high becomes 0.13.
        Vector3 Local(Vector3 world) => world / s;
        // Kinds without a case here stay plain boxes.
        switch (kind.Name)
        {
            case "Shelf":
                for (int i = 1; i <= 4; i++)
                {
                    // Gives rows at -0.3, -0.1, 0.1 and 0.3 of the height, evenly spaced and clear
                    // of the top and bottom edges.
                    float y = -0.5f + i / 5f;
                    StaticBox(b, piece, "Books", new Vector3(0, y + 0.07f / s.Y, 0.1f), Local(new Vector3(s.X - 0.15f, 0.26f, 0.28f)) with { Z = 0.7f }, new Material(new Color32((byte)(70 + 20 * i), 30, 24), "fabric"), f.Room);
                }
                break;
            case "Clock":
                StaticShape(b, piece, "Face", MeshShape.Cylinder, new Vector3(0, 0.3f, 0.52f), new Vector3(0.7f, 0.02f / s.Z, 0.7f * s.X / s.Y), new Material(new Color32(210, 200, 170)), f.Room);
                break;
            case "Mirror":
                // Runs from 0.5 to 0.7 in depth, so the glass begins exactly at the front face
                // instead of inside the box.
                StaticBox(b, piece, "Glass", new Vector3(0, 0, 0.6f), new Vector3(0.85f, 0.9f, 0.2f), new Material(new Color32(120, 132, 140)), f.Room);
                break;
            case "Stove":
                // Centred at 1.6 and 2.2 long in stove heights, so the pipe starts at the stove's
                // top (0.5) and rises to 2.7.
                StaticShape(b, piece, "Pipe", MeshShape.Cylinder, new Vector3(0.3f, 1.6f, -0.3f), new Vector3(0.12f, 2.2f, 0.17f), Iron, f.Room);
                break;
            case "Window":
                // Glazing bars and a sill; the glass is the night outside.
                var bar = new Material(new Color32(30, 22, 16), "wood");
                // Depths are multiples of the pane's own thickness. The bar reaches from 0.05 to
                // 1.55 and so stands out in front of the pane, while the sill goes from 0.5 to
                // 4.5.
                StaticBox(b, piece, "Bar", new Vector3(0, 0, 0.8f), new Vector3(0.05f, 1f, 1.5f), bar, f.Room);
                StaticBox(b, piece, "Bar", new Vector3(0, 0.1f, 0.8f), new Vector3(1f, 0.04f, 1.5f), bar, f.Room);
                StaticBox(b, piece, "Frame", new Vector3(0, 0.5f, 0.8f), new Vector3(1.08f, 0.06f, 2f), bar, f.Room);
                StaticBox(b, piece, "Frame", new Vector3(-0.5f, 0, 0.8f), new Vector3(0.06f, 1.04f, 2f), bar, f.Room);
                StaticBox(b, piece, "Frame", new Vector3(0.5f, 0, 0.8f), new Vector3(0.06f, 1.04f, 2f), bar, f.Room);
                StaticBox(b, piece, "Sill", new Vector3(0, -0.53f, 2.5f), new Vector3(1.15f, 0.05f, 4f), bar, f.Room);
                break;
            case "Piano":
                // The keys cover depths 0.4 to 0.8, so they stick out past the front face at 0.5
                // and can be seen.
                StaticBox(b, piece, "Keys", new Vector3(0, 0.0f, 0.6f), new Vector3(0.9f, 0.03f, 0.4f), new Material(new Color32(220, 214, 200)), f.Room);
                break;
        }
    }
}
