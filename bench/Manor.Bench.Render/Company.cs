using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Match;

namespace Manor.Bench.Render;

/// <summary>
/// Other players walking a few metres ahead of the camera: real player bodies made as a match makes them
/// for players on other clients (each showing its own skin, walking), placed along the walk each frame
/// through the same remote-body target the network feeds, so they stay in view the way teammates do.
/// </summary>
public sealed class Company
{
    /// <summary>How far ahead along the walk each body is, and how far to the side of the walk's line.</summary>
    private static readonly (float Ahead, float Side)[] Slots = [(2.6f, -0.45f), (3.4f, 0.45f), (4.3f, -0.3f), (5.2f, 0.35f)];

    public const int Max = 4;

    private readonly List<(SceneObject Body, NetworkTransform Net, Vector3 Chest)> _bodies = new();

    public int Count => _bodies.Count;

    public IEnumerable<SceneObject> Bodies => _bodies.Select(b => b.Body);

    /// <summary>Makes <paramref name="count"/> remote bodies in the scene being loaded, with skins 0, 1, 2, ...</summary>
    public static Company Make(int count)
    {
        // Bodies of a multiplayer match: the single-player default would treat every body as the local one.
        GameManager.SinglePlayer = false;
        var company = new Company();
        for (int i = 0; i < Math.Min(count, Max); i++)
        {
            var body = PlayerTemplate.Build();
            byte skin = (byte)(i % Manor.Game.Frontend.SkinCatalog.Count);
            foreach (var component in body.GetComponents<NetworkPlayer>())
                component.Init(isLocal: false, (ushort)(i + 2), $"Player {i + 2}", skin);
            // What a walking teammate's animation packet sets.
            body.GetComponent<PlayerAnimationController>()?.animator?.SetInteger(PlayerAnimationController.LifeParameter, 1);
            company._bodies.Add((body, body.GetComponent<NetworkTransform>()!, new Vector3(0, 1.2f, 0)));
        }
        return company;
    }

    /// <summary>Puts every body at its place ahead of the walker at <paramref name="distance"/> along the walk, facing the way it goes.</summary>
    public void Place(CameraPath path, float distance, float eye)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var (ahead, side) = Slots[i];
            float d = Math.Min(distance + ahead, path.Length);
            var at = path.At(d);
            var dir = path.At(Math.Min(d + 0.5f, path.Length)) - path.At(Math.Max(0, d - 0.5f));
            dir.Y = 0;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, dir);
            var feet = new Vector3(at.X, at.Y - eye, at.Z) + right * side;
            float yaw = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
            var net = _bodies[i].Net;
            net.nonLocalPlayerPosition = feet;
            net.nonLocalPlayerRotation = yaw;
            // Already at the target, as a body is once it has caught up with its player's packets.
            net.Transform.Position = feet;
            net.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        }
    }

    /// <summary>
    /// Bodies the camera can see now: the chest inside the view (the vertical field of view and the
    /// window's aspect) and in the camera's room or seen into another through an open doorway.
    /// </summary>
    public int InView(Camera cam, RoomGraph graph, float aspect)
    {
        int seen = 0;
        var eye = cam.Transform.Position;
        var inverse = Quaternion.Inverse(cam.Transform.Rotation);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * (MathF.PI / 180f));
        float tanH = tanV * aspect;
        var camRoom = graph.RoomAt(eye, 0.2f);
        foreach (var (body, _, chestOffset) in _bodies)
        {
            var chest = body.Transform.Position + chestOffset;
            var local = Vector3.Transform(chest - eye, inverse);
            if (local.Z <= 0.1f || MathF.Abs(local.X) > local.Z * tanH || MathF.Abs(local.Y) > local.Z * tanV) continue;
            var room = graph.RoomAt(chest, 0.2f);
            if (room is null || camRoom is null || ReferenceEquals(room, camRoom)) { seen++; continue; }
            if (graph.OpenPortalBetween(camRoom, room, chest) is { } portal && portal.SegmentPasses(eye, chest)) seen++;
        }
        return seen;
    }
}
