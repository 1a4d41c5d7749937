using System.Numerics;
using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Physics;
using Manor.Game.Enemy;
using Manor.Game.Match;
using Manor.Game.Player;
using Manor.Game.Scenes;
using Manor.Game.World;
using Manor.Protocol;
using Key = Manor.Game.Match.Key;

namespace Manor.Game.Tests.Online.Support;

/// <summary>
/// Typed probes for a match in the manor: each runs inside one headless client and answers in plain
/// values, or acts there through the local body's own components.
/// </summary>
internal static class OnlineProbes
{
    public static bool InManor() => GameScene.Current is not null && Runtime.Current.FindAll<Door>().Count > 5;

    /// <summary>
    /// Every networked object of the scene, inactive ones included, in identity order: whether it is shown,
    /// and for a door or a cupboard its state and pose. Two clients in step give equal lists.
    /// </summary>
    public static List<string> World()
    {
        var list = new List<string>();
        foreach (var o in Runtime.Current.FindAll<NetworkObject>(includeInactive: true).OrderBy(static o => o.Identity))
        {
            var s = $"#{o.Identity} {o.TypeId} '{o.Name}' {(o.Owner.ActiveSelf ? "shown" : "hidden")}";
            if (o.GetComponent<Door>() is { } d)
                s += $" door {d.Id} {(d.IsOpen ? "open" : "shut")} {(d.locked ? "locked" : "unlocked")} yaw {Degrees(d.Transform.EulerAngles.Y)} at {Round(d.Transform.Position)}";
            if (o.GetComponent<cupBoard>() is { } c)
                s += $" cupboard toggle {(c.open ? "set" : "clear")} {(c.locked ? "locked" : "unlocked")} yaw {Degrees(c.Transform.LocalEulerAngles.Y)} at {Round(c.Transform.LocalPosition)}";
            list.Add(s);
        }
        return list;
    }

    /// <summary>The identities of the placed items (the active candidates of every placement group), in order.</summary>
    public static List<int> PlacedItems()
        => (SpawnSytem.instance?.keys ?? [])
            .SelectMany(static g => g.key)
            .Where(static o => o is { ActiveSelf: true })
            .Select(static o => (int)o.GetComponent<NetworkObject>()!.Identity)
            .Order()
            .ToList();

    public static int PlacementGroups() => (SpawnSytem.instance?.keys ?? []).Count(static g => g.key.Length > 0);

    /// <summary>The local player's ten key flags as 0s and 1s, key 0 first.</summary>
    public static string Keys() => string.Concat(LocalInventory().DoorKeys.Select(static k => k ? '1' : '0'));

    public static bool HasMedKit() => LocalInventory().madKit;

    public static (bool Open, bool Locked) DoorState(int id)
    {
        var door = DoorNumbered(id);
        return (door.IsOpen, door.locked);
    }

    /// <summary>The local player picks up the placed key of that number; answers the key's identity.</summary>
    public static int TakeKey(int keyIndex)
    {
        var key = Runtime.Current.FindAll<Key>().First(k => k.ID == keyIndex && k.Owner.ActiveInHierarchy);
        LocalInventory().TakeKey(key.Owner);
        return key.GetComponent<NetworkObject>()!.Identity;
    }

    /// <summary>The local player picks up the placed medical kit; answers its identity.</summary>
    public static int TakeMedKit()
    {
        var kit = Runtime.Current.FindAll<NetworkObject>().First(static o => o.Owner.Tag == "madKit");
        LocalInventory().TakeMadKit(kit.Owner);
        return kit.Identity;
    }

    /// <summary>
    /// The local player steps to one side of the numbered door (side +1 or -1, a metre off along the door's
    /// facing) and presses on it: unlock with a held key, open, or close, as the door controller decides.
    /// </summary>
    public static void UseDoor((int Id, float Side) use)
    {
        var door = DoorNumbered(use.Id);
        var body = LocalBody();
        var at = door.StartPosition + door.Forward * use.Side;
        body.Transform.Position = new Vector3(at.X, body.Transform.Position.Y, at.Z);
        body.GetComponent<PlayerDoorController>()!.OpenDoor(door.Owner);
    }

    /// <summary>The local player uses the cupboard of that identity.</summary>
    public static void UseCupboard(int identity)
    {
        var cupboard = Runtime.Current.FindAll<NetworkObject>().Single(o => o.Identity == identity).GetComponent<cupBoard>()!;
        LocalBody().GetComponent<PlayerDoorController>()!.OpenCupboardDoor(cupboard.Owner);
    }

    /// <summary>The identity of the first cupboard that needs no key.</summary>
    public static int OpenableCupboard()
        => Runtime.Current.FindAll<cupBoard>().Where(static c => !c.locked).Select(static c => (int)c.GetComponent<NetworkObject>()!.Identity).Min();

    /// <summary>The enemy as this client has it: whether it decides here, where it stands, and how the catch test is set.</summary>
    public static (bool Decides, Vector3 Position, string Difficulty) Enemy()
    {
        var ai = AI.instance!;
        return (ai.isHost, ai.Transform.Position, ai.difficulty.ToString());
    }

    /// <summary>
    /// The local body steps up to the enemy: that far from it on the n-th open side (counted from where
    /// it faces, in eighths of a turn), turned toward it.
    /// </summary>
    public static void StepBeforeEnemy((float Distance, int Side) at)
    {
        var ai = AI.instance!;
        var forward = Vector3.Normalize(ai.Transform.Forward with { Y = 0 });
        var body = LocalBody();
        var others = Runtime.Current.FindAll<PlayerObjectsContainer>().Where(c => c != body).Select(static c => c.Transform.Position with { Y = 0 }).ToList();
        var center = ai.Transform.Position with { Y = 0 };
        // Not behind or beside another body, which would stand between the enemy and this one.
        var spot = OpenSpots(ai.Transform.Position, forward, at.Distance, avoid: null)
            .Where(p => others.All(o => DistanceToSegment(o, center + Vector3.Normalize((p with { Y = 0 }) - center) * 0.5f, p with { Y = 0 }) > 0.8f))
            .ElementAt(at.Side);
        body.Transform.Position = new Vector3(spot.X, body.Transform.Position.Y, spot.Z);
        Face(body, ai.Transform.Position);
    }

    /// <summary>From here on this client's enemy notices and catches nobody.</summary>
    public static void CalmEnemy(int unused) => AI.instance!.difficulty = SharedEnums.Difficulty.GhostMode;

    /// <summary>
    /// The local body kneels by another player's body: that far from it, on a side with open floor (no wall
    /// between, clear of the enemy), looking straight at it.
    /// </summary>
    public static void KneelBy((int PlayerId, float Distance) at)
    {
        var target = Runtime.Current.FindAll<PlayerObjectsContainer>().Single(c => c.PlayerID == at.PlayerId).Transform.Position;
        var spot = OpenSpots(target, Vector3.UnitZ, at.Distance, avoid: AI.instance!.Transform.Position).First();
        var body = LocalBody();
        body.Transform.Position = new Vector3(spot.X, body.Transform.Position.Y, spot.Z);
        Face(body, target);
    }

    /// <summary>
    /// Spots that far around a centre, in eighths of a turn from the first direction, with no wall, body or
    /// furniture between (a body put there would be pushed off) and clear of the point to avoid.
    /// </summary>
    private static IEnumerable<Vector3> OpenSpots(Vector3 center, Vector3 first, float distance, Vector3? avoid)
    {
        var physics = Runtime.Current.GetSystem<PhysicsWorld>();
        for (int i = 0; i < 8; i++)
        {
            var dir = Vector3.Transform(first, MathX.FromEuler(0, i * 45f, 0));
            var spot = center + dir * distance;
            if (avoid is { } a && Vector3.Distance(spot with { Y = 0 }, a with { Y = 0 }) < 1f) continue;
            // From just outside whatever stands at the centre to a body's width past the spot.
            var from = center + dir * 0.45f + new Vector3(0, 1, 0);
            if (physics.Raycast(from, dir, out _, distance - 0.45f + 0.4f)) continue;
            yield return spot;
        }
    }

    /// <summary>Holds (true) or releases (false) the hold key, R, as the player at the keyboard does.</summary>
    public static void Hold(bool pressed)
    {
        var input = Runtime.Current.GetSystem<InputSystem>().Scripted;
        if (pressed) input.HoldKey(Manor.Engine.Input.Key.R);
        else input.ReleaseKey(Manor.Engine.Input.Key.R);
    }

    /// <summary>Whether the local player's hold is on (the key or the screen's hold button).</summary>
    public static bool Holding() => LocalBody().GetComponent<PlayerActions>()!.activeHeald;

    /// <summary>Where this client has the body of that player.</summary>
    public static Vector3 BodyAt(int playerId)
        => Runtime.Current.FindAll<PlayerObjectsContainer>().Single(c => c.PlayerID == playerId).Transform.Position;

    /// <summary>Every body as this client has it: identifier, tag, layer, in identifier order.</summary>
    public static List<(int Id, string Tag, int Layer)> BodyStates()
        => Runtime.Current.FindAll<PlayerObjectsContainer>()
            .Select(static c => ((int)c.PlayerID, c.Owner.Tag, c.Owner.Layer))
            .OrderBy(static b => b.Item1)
            .ToList();

    /// <summary>Whether the local player lies fainted (the scare seen, crawling with the low view).</summary>
    public static bool LocalFainted() => LocalBody().GetComponent<PlayerActions>()!.isCons;

    /// <summary>Whether the lost-match window is up on this client.</summary>
    public static bool LostWindowOpen() => GameManager.instance?.lostGameWindow is { IsOpen: true };

    private static Door DoorNumbered(int id) => Runtime.Current.FindAll<Door>().Single(d => d.Id == id);

    private static PlayerObjectsContainer LocalBody() => Runtime.Current.FindAll<PlayerObjectsContainer>().Single(static c => c.IsLocalPlayer);

    private static PlayerInventoryManager LocalInventory() => LocalBody().GetComponent<PlayerInventoryManager>()!;

    private static void Face(PlayerObjectsContainer body, Vector3 target)
    {
        var d = target - body.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        body.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    private static int Degrees(float yaw) => (int)MathF.Round(MathX.Wrap360(yaw)) % 360;

    private static string Round(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
