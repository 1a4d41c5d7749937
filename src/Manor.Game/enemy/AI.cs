using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Navigation;
using Manor.Game.Net;
using Manor.Protocol;
using EnginePhysics = Manor.Engine.Physics.Physics;

namespace Manor.Game.Enemy;

/// <summary>
/// The one enemy of the map. The decider (host, or the single-player client) wanders it between the
/// patrol points of opened doors, lets it notice and chase players it sees, give up ten seconds after
/// losing sight, and open unlocked doors in its way; every other client follows the pose the decider
/// streams. Every client runs the catch test for its own player. Fields keep the names the rest of the
/// game and the scene refer to.
/// </summary>
public sealed partial class AI : Component
{
    public const string AnimationIndex = "AnimationIndex";
    public const string PlayerTag = "Player";
    public const string UnconsciousTag = "unconscious";
    public const string DifficultyKey = "Difficulty";

    public const float CatchDistance = 2f;
    public const float ArrivalDistance = 2f;
    public const float DoorRayLength = 3f;
    public const float DoorPauseSeconds = 1f;
    public const float GiveUpSeconds = 10f;

    public static AI? instance;

    public List<SceneObject> randomPoints = new();
    public SceneObject? randomPoint;
    public SceneObject? targetPlayer;
    public Animator? animator;
    public float movementPacketSendInterval = 0.1f;
    public float rotationPacketSendInterval = 0.1f;
    public float movementLerpSpeed = 8f;
    public float rotationLerpSpeed = 8f;
    public Transform? enemyBody;
    public Vector3 oldPostion;
    public float oldRotation;
    public Vector3 nonLocalPlayerPosition;
    public float nonLocalPlayerRotation;
    public sbyte lastAnimationIndex;
    public bool isWaitingForDoor;
    public bool isHost;
    public float backNearDistance = 2f;
    public SharedEnums.Difficulty difficulty;
    public float viewingAngle = 135f;
    public Transform? head;
    public int doorLayermask = EnginePhysics.DefaultRaycastLayers;
    public bool isPlayerInViewingAngle;
    public NavAgent? agent;
    public AudioSource? audioSource;
    public bool isFollowPlayer;
    public Vector3 LastPlayerPoint;

    private readonly Subscriptions _subs = new();
    private Routine? _giveUp;
    private Vector3 _footstepPosition;

    /// <summary>The give-up countdown is running.</summary>
    public bool IsGivingUp => _giveUp is { IsRunning: true };

    private Transform Body => enemyBody ?? Transform;

    private Vector3 HeadPosition => (head ?? Transform).Position;

    protected override void OnCreate()
    {
        instance = this;
        agent ??= GetComponent<NavAgent>();
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        audioSource ??= GetComponent<AudioSource>();
        _subs.On(PacketEvents.RPC_PlayerAnimation, OnReceiveAnimation)
            .On(PacketEvents.RPC_PlayerPosition, OnNewPositionReceived)
            .On(PacketEvents.RPC_PlayerRotation, OnNewRotationReceived);
        // Where the scene put it counts as already known: a standing enemy sends nothing.
        oldPostion = _footstepPosition = Transform.Position;
        StartRoutine(Sound());
        StartRoutine(ResyncAnimation());
        nonLocalPlayerPosition = Transform.Position;
        nonLocalPlayerRotation = Body.LocalEulerAngles.Y;
    }

    protected override void OnStart()
    {
        if (Manor.Game.Match.GameManager.SinglePlayer) StartEnemy();
        SetValuesToDifficulty();
    }

    protected override void OnDestroy()
    {
        _subs.Dispose();
        if (instance == this) instance = null;
    }

    /// <summary>Makes this client the decider; each call starts one more pair of send loops.</summary>
    public void StartEnemy()
    {
        isHost = true;
        SetValuesToDifficulty();
        StartRoutine(SendPlayerPosition());
        StartRoutine(SendPlayerRotation());
    }

    /// <summary>Speed, cone and near-notice distance from the stored difficulty; unknown values keep the authored ones.</summary>
    public void SetValuesToDifficulty()
    {
        difficulty = (SharedEnums.Difficulty)(byte)StoredSettings.GetInt(DifficultyKey, 0);
        if (!EnemyDifficulty.TryGet(difficulty, out var row)) return;
        if (agent is not null) agent.Speed = row.AgentSpeed;
        viewingAngle = row.ViewingAngle;
        backNearDistance = row.BackNearDistance;
    }

    /// <summary>The target when the first thing a ray from the head toward it hits is the target itself.</summary>
    public SceneObject? RayToAnything(SceneObject? target)
    {
        if (target is null || target.IsDestroyed) return null;
        var from = HeadPosition;
        var d = target.Transform.Position - from;
        // Closer than this the direction stays zero, as the ray query expects of a point-blank target.
        var direction = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Zero;
        if (!EnginePhysics.Raycast(from, direction, out var hit)) return null;
        return hit.Owner == target ? target : null;
    }

    public bool IsObjectInViewingAngle(SceneObject target)
    {
        var forward = Transform.Forward;
        var offset = target.Transform.Position - Transform.Position;
        float lengths = forward.Length() * offset.Length();
        float angle = 0f;
        if (lengths >= 1e-15f)
            angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, offset) / lengths, -1f, 1f)) * 57.29578f;
        return angle <= viewingAngle * 0.5f;
    }

    public bool CheckDistance(Vector3 point, float maxDistance) => Vector3.Distance(Transform.Position, point) <= maxDistance;

    /// <summary>Every object tagged "Player", in the engine's order; nobody in GhostMode.</summary>
    public List<SceneObject> FindAllPlayers()
    {
        if (difficulty == SharedEnums.Difficulty.GhostMode) return new List<SceneObject>();
        return Owner.Runtime.FindWithTag(PlayerTag);
    }

    /// <summary>The door a short ray straight ahead from the head hits, on the door layers only.</summary>
    public Manor.Game.World.Door? RayToDoor()
    {
        if (!EnginePhysics.Raycast(HeadPosition, Transform.Forward, out var hit, DoorRayLength, doorLayermask)) return null;
        return hit.Owner.GetComponent<Manor.Game.World.Door>() ?? hit.Owner.GetComponentInChildren<Manor.Game.World.Door>();
    }

    /// <summary>The player nearest the enemy; the earlier one on a tie; none for an empty list.</summary>
    public SceneObject? FindNearestPlayer(List<SceneObject> players)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var p in players)
        {
            float d = Vector3.Distance(Transform.Position, p.Transform.Position);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The players in line of sight, in list order.</summary>
    public List<SceneObject> FindAppearingPlayers()
    {
        var seen = new List<SceneObject>();
        foreach (var p in FindAllPlayers())
            if (RayToAnything(p) is not null) seen.Add(p);
        return seen;
    }
}
