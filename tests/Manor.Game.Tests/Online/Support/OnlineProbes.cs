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

    /// <summary>The local body steps into the enemy's path: that far in front of it, facing it.</summary>
    public static void StepBeforeEnemy(float distance)
    {
        var ai = AI.instance!;
        var forward = ai.Transform.Forward with { Y = 0 };
        forward = Vector3.Normalize(forward);
        var body = LocalBody();
        var at = ai.Transform.Position + forward * distance;
        body.Transform.Position = new Vector3(at.X, body.Transform.Position.Y, at.Z);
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
        var enemy = AI.instance!.Transform.Position;
        var body = LocalBody();
        var physics = Runtime.Current.GetSystem<PhysicsWorld>();
        const int playerLayers = (1 << 3) | (1 << 11);
        Vector3? spot = null;
        for (int i = 0; i < 8 && spot is null; i++)
        {
            float a = i * MathF.PI / 4;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var candidate = target + dir * at.Distance;
            if (Vector3.Distance(candidate with { Y = 0 }, enemy with { Y = 0 }) < 1f) continue;
            // A wall within the distance and the body's own width would push the kneeling body away.
            if (physics.Raycast(target + new Vector3(0, 1, 0), dir, out _, at.Distance + 0.5f, ~playerLayers)) continue;
            spot = candidate;
        }
        var chosen = spot ?? throw new InvalidOperationException($"no open floor around the body at {target}");
        body.Transform.Position = new Vector3(chosen.X, body.Transform.Position.Y, chosen.Z);
        Face(body, target);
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

    private static Door DoorNumbered(int id) => Runtime.Current.FindAll<Door>().Single(d => d.Id == id);

    private static PlayerObjectsContainer LocalBody() => Runtime.Current.FindAll<PlayerObjectsContainer>().Single(static c => c.IsLocalPlayer);

    private static PlayerInventoryManager LocalInventory() => LocalBody().GetComponent<PlayerInventoryManager>()!;

    private static void Face(PlayerObjectsContainer body, Vector3 target)
    {
        var d = target - body.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        body.Transform.Rotation = MathX.FromEuler(0, yaw, 0);
    }

    private static int Degrees(float yaw) => (int)MathF.Round(MathX.Wrap360(yaw)) % 360;

    private static string Round(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
