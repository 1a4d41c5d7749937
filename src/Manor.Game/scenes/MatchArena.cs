/*
 * Builds a box-shaped test level from code and starts a match in it. Build is the scene callback
 * given to SceneManager and only forwards to Attach, which callers can also use directly when they
 * want the match manager back. Attach works in order: render settings, shell and partitions,
 * lights and crates, spawn points, key candidates, then the transition controller, because
 * MatchSetup.Attach needs the last three as arguments. The rooms run along positive z from 0 to
 * 24, and positions are derived from the size constants or written to fit them.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Frontend;
using Manor.Game.Match;

namespace Manor.Game.Scenes;

/// <summary>
/// A small stand-in for the manor where a match can be played and tested before the manor's map is in:
/// three dim rooms in a row joined by doorways, four spawn points in the first, and two placement groups
/// of key candidates. It goes through the same <see cref="MatchSetup.Attach"/> the manor scene uses.
/// </summary>
public static class MatchArena
{
    public const string Name = "Arena";
    public const float RoomLength = 8f;
    public const float HalfWidth = 4f;
    public const float Height = 3f;
    public const int Rooms = 3;
    /// <summary>
    /// Must stay below twice HalfWidth, or the partition pieces beside the doorway get no width,
    /// and wide enough for the row of spawn points, which reaches 1.2 to either side of the middle.
    /// </summary>
    public const float DoorwayWidth = 3.4f;

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Registers the arena under another scene name (the match scene, in tests and demos).</summary>
    public static void RegisterAs(string sceneName) => SceneManager.Register(sceneName, Build);

    /// <summary>
    /// The scene callback has no use for a result, so the manager returned by Attach is dropped
    /// here.
    /// </summary>
    public static void Build(Runtime rt) => Attach();

    /// <summary>Builds the rooms and the match; returns the match manager.</summary>
    public static GameManager Attach()
    {
        // These settings are static, so they apply to the rendering as a whole and not just to the
        // objects built below.
        RenderSettings.AmbientColor = new Color32(36, 30, 32);
        RenderSettings.AmbientIntensity = 0.35f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = new Color32(6, 5, 6);
        RenderSettings.FogDensity = 0.08f;

        var world = new SceneObject("Arena").Transform;
        float length = RoomLength * Rooms;
        // Slabs are 0.1 thick and centred 0.05 outside the room, so their inner faces lie exactly
        // at y 0, y 3, x -4, x 4, z 0 and z 24.
        Solid(world, "Floor", new(0, -0.05f, length / 2), new(HalfWidth * 2, 0.1f, length), new Color32(40, 28, 20));
        Solid(world, "Ceiling", new(0, Height + 0.05f, length / 2), new(HalfWidth * 2, 0.1f, length), new Color32(24, 18, 16));
        Solid(world, "WallWest", new(-HalfWidth - 0.05f, Height / 2, length / 2), new(0.1f, Height, length), new Color32(50, 36, 32));
        Solid(world, "WallEast", new(HalfWidth + 0.05f, Height / 2, length / 2), new(0.1f, Height, length), new Color32(46, 34, 30));
        Solid(world, "WallSouth", new(0, Height / 2, -0.05f), new(HalfWidth * 2, Height, 0.1f), new Color32(50, 36, 32));
        Solid(world, "WallNorth", new(0, Height / 2, length + 0.05f), new(HalfWidth * 2, Height, 0.1f), new Color32(50, 36, 32));
        // Starts at 1 because the outer walls already close both ends: three rooms give two
        // partitions, at z 8 and z 16.
        for (int r = 1; r < Rooms; r++)
        {
            // A wall between rooms with a wide doorway in its middle: a body walking straight on from any
            // spawn point passes through.
            float z = r * RoomLength;
            // Width of the wall left on each side: 4 - 3.4 / 2 = 2.3, so the pieces cover x -4 to
            // -1.7 and 1.7 to 4.
            float side = HalfWidth - DoorwayWidth / 2;
            Solid(world, "Partition", new(-HalfWidth + side / 2, Height / 2, z), new(side, Height, 0.12f), new Color32(54, 38, 30));
            Solid(world, "Partition", new(HalfWidth - side / 2, Height / 2, z), new(side, Height, 0.12f), new Color32(54, 38, 30));
            // Centred at y 2.6 and 0.8 high, the lintel fills 2.2 to 3 and leaves 2.2 of headroom.
            Solid(world, "Lintel", new(0, Height - 0.4f, z), new(DoorwayWidth, 0.8f, 0.12f), new Color32(62, 42, 30));
        }
        // Indexed by room below, so it needs at least as many colours as there are Rooms.
        var lightColors = new[] { new Color32(255, 170, 96), new Color32(150, 160, 210), new Color32(220, 90, 70) };
        for (int r = 0; r < Rooms; r++)
        {
            float z = r * RoomLength + RoomLength / 2;
            SceneShapes.PointLight(world, "RoomLight", new(r % 2 == 0 ? 2.5f : -2.5f, 2.3f, z), lightColors[r], 1.3f, 8f);
            // Light and crate take opposite sides and swap from room to room. Room 1 has its light
            // at x -2.5 and its crate at x 3, z 13.5, turned 20 degrees. Unlike Solid, this call
            // is not followed by adding a collider.
            SceneShapes.Shape(world, "Crate", MeshShape.Box, new(r % 2 == 0 ? -3f : 3f, 0.4f, z + 1.5f), new(0.8f, 0.8f, 0.8f), new Material(new Color32(70, 50, 34)), new(0, 20 * r, 0), isStatic: true);
        }

        var spawns = new List<Transform>();
        for (int i = 0; i < 4; i++)
        {
            var point = new SceneObject("SpawnPoint" + i, world);
            // Gives x -1.2, -0.4, 0.4 and 1.2, all within the doorway's -1.7 to 1.7, and 0.02
            // above the floor's top face.
            point.Transform.LocalPosition = new Vector3(-1.2f + i * 0.8f, 0.02f, 1.5f);
            spawns.Add(point.Transform);
        }

        // The last argument of each group is its key index and has to agree with the index given
        // to its candidates. The identity bytes run from 0 to 4 across both groups, so no two
        // candidates share one. Each group spreads its candidates over different rooms.
        var groups = new List<PlacementGroup>
        {
            new("Key1", [KeyCandidate(world, "Key1A", new(-3f, 0.9f, 12f), 1, 0), KeyCandidate(world, "Key1B", new(3f, 0.9f, 20f), 1, 1), KeyCandidate(world, "Key1C", new(0, 0.9f, 6f), 1, 2)], 1),
            new("Key3", [KeyCandidate(world, "Key3A", new(3f, 0.9f, 4f), 3, 3), KeyCandidate(world, "Key3B", new(-3f, 0.9f, 18f), 3, 4)], 3),
        };

        var transition = new SceneObject("SceneTransition").AddComponent<SceneChangeAnimationController>();
        return MatchSetup.Attach(spawns, groups, transition);
    }

    /// <summary>
    /// Makes one key: a tagged object carrying the network data, with two plain shapes as its
    /// visible children. The index becomes the item type by a direct cast, so it must be a value
    /// that NetworkObject.Items gives to a key.
    /// </summary>
    private static SceneObject KeyCandidate(Transform parent, string name, Vector3 at, int keyIndex, byte identity)
    {
        var obj = new SceneObject(name, parent) { Tag = "Key" };
        obj.Transform.LocalPosition = at;
        var networked = obj.AddComponent<NetworkObject>();
        networked.TypeId = (NetworkObject.Items)keyIndex;
        networked.Identity = identity;
        SceneShapes.Shape(obj.Transform, "Bow", MeshShape.Cylinder, Vector3.Zero, new(0.12f, 0.02f, 0.12f), new Material(new Color32(196, 160, 80)), new(90, 0, 0));
        SceneShapes.Shape(obj.Transform, "Blade", MeshShape.Box, new(0, -0.12f, 0), new(0.03f, 0.2f, 0.02f), new Material(new Color32(180, 150, 76)));
        // Candidates leave here inactive, so none of them is in play just because it was built.
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// A static box with a collider on the same object, for surfaces that must stop bodies as well
    /// as be seen.
    /// </summary>
    private static void Solid(Transform parent, string name, Vector3 position, Vector3 size, Color32 color)
    {
        var r = SceneShapes.Shape(parent, name, MeshShape.Box, position, size, new Material(color), default, isStatic: true);
        r.Owner.AddComponent<BoxCollider>();
    }
}
