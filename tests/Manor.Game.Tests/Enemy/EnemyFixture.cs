using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Enemy;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.Tests.Support;
using Manor.Game.World;
using EnginePhysics = Manor.Engine.Physics.Physics;

namespace Manor.Game.Tests.Enemy;

/// <summary>
/// A small room on a fake clock: a floor, a wall across z = 6 with a doorway and a door in it, the enemy
/// at the origin facing +z (toward the door), and players and sight screens placed by the test.
/// </summary>
internal sealed class EnemyFixture : GameFixture
{
    public const int DoorLayer = 9;
    public const float WallZ = 6f;

    private NetworkManager? _network;

    public EnemyFixture(int difficulty = (int)Manor.Protocol.SharedEnums.Difficulty.Normal, bool singlePlayer = false, Vector3? enemyAt = null, float enemyYaw = 0f, bool storeDifficulty = true)
        : base(seed: 7, stepTimeoutMs: 3000)
    {
        AI.instance = null;
        GameManager.SinglePlayer = singlePlayer;
        if (storeDifficulty) StoredSettings.SetInt(AI.DifficultyKey, difficulty);

        Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30));
        Box("WallLeft", new Vector3(-8f, 1.5f, WallZ), new Vector3(14.6f, 3f, 0.1f));
        Box("WallRight", new Vector3(8f, 1.5f, WallZ), new Vector3(14.6f, 3f, 0.1f));
        Box("Lintel", new Vector3(0, 2.55f, WallZ), new Vector3(1.4f, 0.9f, 0.1f));

        var doorObject = new SceneObject("Door") { Tag = "Door", Layer = DoorLayer };
        doorObject.Transform.Position = new Vector3(0, 1.05f, WallZ);
        doorObject.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 2.1f, 0.08f);
        doorObject.AddComponent<NetworkObject>();
        Door = doorObject.AddComponent<Door>();

        Enemy = EnemyFactory.Create(enemyAt ?? Vector3.Zero, enemyYaw);
        CreatedFrame = Runtime.Time.FrameCount;
        Enemy.doorLayermask = 1 << DoorLayer;
    }

    public AI Enemy { get; }

    /// <summary>The frame the enemy was made in: its footstep loop ticks every sixth frame from there.</summary>
    public long CreatedFrame { get; }

    public Door Door { get; }

    /// <summary>Keeps the enemy where it stands, so sight tests are about sight only.</summary>
    public void HoldStill() => Enemy.agent!.IsStopped = true;

    public static SceneObject Box(string name, Vector3 center, Vector3 size, bool blocksNavigation = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.BlocksNavigation = blocksNavigation;
        return obj;
    }

    /// <summary>A player's body: tagged "Player", a collider the enemy's rays can hit, its origin at chest height.</summary>
    public SceneObject AddPlayer(float x, float z, ushort id = 0)
    {
        var obj = new SceneObject($"Player{id}") { Tag = AI.PlayerTag };
        obj.Transform.Position = new Vector3(x, 0.9f, z);
        var c = obj.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.6f, 1.8f, 0.6f);
        c.BlocksNavigation = false;
        obj.AddComponent<PlayerIdentity>().PlayerID = id;
        return obj;
    }

    /// <summary>A wall section that hides what lies behind it while active.</summary>
    public SceneObject AddScreen(float z) => Box("Screen", new Vector3(0, 1.5f, z), new Vector3(4f, 3f, 0.1f), blocksNavigation: false);

    public void Move(SceneObject obj, float x, float z)
    {
        obj.Transform.Position = new Vector3(x, obj.Transform.Position.Y, z);
        EnginePhysics.SyncTransforms();
    }

    public void Show(SceneObject obj, bool active)
    {
        obj.SetActive(active);
        EnginePhysics.SyncTransforms();
    }

    public double Now => Runtime.Time.Time;

    public void Step() => Host.Step();

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public void StepFrames(int frames) => Host.StepFrames(frames);

    /// <summary>Steps frame by frame until the pursuit ends; the game time it ended at, or null within the bound.</summary>
    public double? PursuitEndsWithin(double seconds)
    {
        double end = Now + seconds;
        while (Now < end)
        {
            Host.Step();
            if (!Enemy.isFollowPlayer) return Now;
        }
        return null;
    }

    /// <summary>Connects the client's network manager to <paramref name="server"/>, so sends reach it.</summary>
    public void Connect(RecordingServer server)
    {
        _network = new SceneObject("Network").AddComponent<CustomNetworkManager>();
        NetworkSettings.ApplyOverrides("127.0.0.1", server.Port, null);
        _network.StartClient();
        StepUntil(() => NetworkManager.ServerPeer is not null, "the connection");
    }

    protected override void DisposeMore()
    {
        AI.instance = null;
        GameManager.SinglePlayer = false;
    }
}
