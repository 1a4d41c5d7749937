/*
 * Lays out the house that the enemy benchmark runs in, from plain box colliders on a regular grid
 * of rooms, and then makes the navigation grid over the same area. Build has to run before
 * BuildGrid and with the same room counts, because each works out the width and depth from them: 8
 * x 6 rooms give 48 m by 36 m. Build also fills the caller's door list, and the length of that
 * list decides which doorways get a closed door.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Navigation;
using Manor.Engine.Physics;
using Manor.Game.World;

namespace Manor.Bench.Enemy;

/// <summary>
/// A manor-sized stand-in: a grid of rooms with walls, a doorway in every inner wall (every other one with a
/// closed door in it), furniture in each room and a few hundred idle scene objects, as a built manor has.
/// </summary>
public static class ManorMap
{
    public const float Room = 6f;
    /// <summary>
    /// A layer number, not a mask: users shift it, as in 1 &lt;&lt; 9 = 512.
    /// </summary>
    public const int DoorLayer = 9;

    /// <summary>Makes the map's objects; call <see cref="BuildGrid"/> once they are live (after any build scope).</summary>
    public static void Build(int roomsX, int roomsZ, List<Door> doors)
    {
        float w = roomsX * Room, d = roomsZ * Room;
        Box("Floor", new Vector3(w / 2, -0.05f, d / 2), new Vector3(w, 0.1f, d));
        // Grid lines run from 0 to roomsX inclusive, and only the inner ones get doorways. For 8 x
        // 6 rooms this loop makes 42 doorways and the next one 40.
        for (int x = 0; x <= roomsX; x++)
            for (int z = 0; z < roomsZ; z++) Wall(new Vector3(x * Room, 0, z * Room + Room / 2), alongX: false, doorway: x > 0 && x < roomsX, doors);
        for (int z = 0; z <= roomsZ; z++)
            for (int x = 0; x < roomsX; x++) Wall(new Vector3(x * Room + Room / 2, 0, z * Room), alongX: true, doorway: z > 0 && z < roomsZ, doors);
        for (int x = 0; x < roomsX; x++)
            for (int z = 0; z < roomsZ; z++)
            {
                var c = new Vector3(x * Room + Room / 2, 0, z * Room + Room / 2);
                Box("Table", c + new Vector3(-1.2f, 0.4f, 1.1f), new Vector3(1.4f, 0.8f, 0.8f));
                Box("Wardrobe", c + new Vector3(2.4f, 1f, -2.4f), new Vector3(1.1f, 2f, 0.6f));
                // Ornaments have no collider, so they only raise the number of scene objects: 12 a
                // room, 576 in 48 rooms.
                for (int i = 0; i < 12; i++) new SceneObject("Ornament").Transform.Position = c + new Vector3(i * 0.3f - 1.8f, 1.2f, -2.8f);
            }
    }

    public static NavGrid BuildGrid(Runtime rt, int roomsX, int roomsZ)
    {
        float w = roomsX * Room, d = roomsZ * Room;
        return rt.GetSystem<NavigationSystem>().Build(new NavGridSettings
        {
            Bounds = new Aabb(new Vector3(0, -0.2f, 0), new Vector3(w, 3f, d)),
            FloorY = 0f,
        });
    }

    private static void Wall(Vector3 center, bool alongX, bool doorway, List<Door> doors)
    {
        Vector3 Size(float length) => alongX ? new Vector3(length, 3f, 0.2f) : new Vector3(0.2f, 3f, length);
        Vector3 Along(float offset) => alongX ? new Vector3(offset, 0, 0) : new Vector3(0, 0, offset);
        if (!doorway)
        {
            // The extra 0.2 m equals the wall thickness, so walls meeting at a corner overlap and
            // leave no gap.
            Box("Wall", center + new Vector3(0, 1.5f, 0), Size(Room + 0.2f));
            return;
        }
        const float gap = 1.2f;
        // Each side piece is (6 - 1.2) / 2 = 2.4 m long and centred 1.8 m from the middle, so it
        // covers 0.6 m to 3 m. The lintel fills the height from 2.1 m to 3 m.
        float side = (Room - gap) / 2;
        Box("Wall", center + new Vector3(0, 1.5f, 0) + Along(-(gap + side) / 2), Size(side));
        Box("Wall", center + new Vector3(0, 1.5f, 0) + Along((gap + side) / 2), Size(side));
        Box("Lintel", center + new Vector3(0, 2.55f, 0), alongX ? new Vector3(gap, 0.9f, 0.2f) : new Vector3(0.2f, 0.9f, gap));
        // Both branches add exactly one entry to the list, which is what makes them alternate. An
        // empty list starts with a closed door.
        if (doors.Count % 2 == 0)
        {
            var door = Box("Door", center + new Vector3(0, 1.05f, 0), alongX ? new Vector3(gap, 2.1f, 0.08f) : new Vector3(0.08f, 2.1f, gap));
            door.Layer = DoorLayer;
            // Must be cleared before the grid is built, so that a closed door does not cut the
            // rooms off from each other.
            door.GetComponent<BoxCollider>()!.BlocksNavigation = false;
            doors.Add(door.AddComponent<Door>());
        }
        else
        {
            doors.Add(new SceneObject("Doorway").AddComponent<Door>());
        }
        // The point lies 1.5 m to the positive side of the wall and belongs to the door just
        // added.
        var p = new SceneObject("PatrolPoint");
        p.Transform.Position = center + Along(0) + (alongX ? new Vector3(0, 0, 1.5f) : new Vector3(1.5f, 0, 0));
        doors[^1].points.Add(p);
    }

    private static SceneObject Box(string name, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }
}
