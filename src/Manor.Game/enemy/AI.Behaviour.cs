using System.Collections;
using LiteNetLib;
using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.Net;
using Manor.Game.World;
using Manor.Protocol;

namespace Manor.Game.Enemy;

public sealed partial class AI
{
    protected override void OnUpdate()
    {
        LerpAndAnimationController();
        if (!isHost || isWaitingForDoor) return;

        animator?.SetInteger(AnimationIndex, agent is not null && agent.Velocity.Length() > 0f ? 1 : 0);

        if (randomPoint is not null && CheckDistance(randomPoint.Transform.Position, ArrivalDistance)) randomPoint = null;

        var door = RayToDoor();
        if (door is not null && !door.IsOpen && !door.locked)
        {
            var at = Transform.Position;
            if (door.GetComponent<NetworkObject>() is { } identity) GameManager.OpenDoor(identity, at);
            door.Open(at);
            StartRoutine(Wait());
        }

        var players = FindAllPlayers();

        if (!isFollowPlayer)
        {
            foreach (var p in players)
            {
                if (RayToAnything(p) is null) continue;
                if (!IsObjectInViewingAngle(p) && !CheckDistance(p.Transform.Position, backNearDistance)) continue;
                targetPlayer = p;
                isFollowPlayer = true;
                randomPoint = null;
                break;
            }
        }

        if (targetPlayer is not null)
        {
            if (RayToAnything(targetPlayer) is not null && IsObjectInViewingAngle(targetPlayer))
            {
                isPlayerInViewingAngle = true;
            }
            else if (isPlayerInViewingAngle)
            {
                isPlayerInViewingAngle = false;
                RestartGiveUp();
            }
        }

        if (isFollowPlayer)
        {
            if (targetPlayer is { IsDestroyed: false } t && t.CompareTag(PlayerTag)) LastPlayerPoint = t.Transform.Position;
            if (difficulty != SharedEnums.Difficulty.GhostMode)
            {
                agent?.SetDestination(LastPlayerPoint);
                return;
            }
        }

        var point = randomPoint ?? FindRandomPoint();
        // A patrol point no path reaches (behind a locked door) is given up, so the next frame picks another
        // instead of standing still for good.
        if (point is not null && agent is not null && !agent.SetDestination(point.Transform.Position)) randomPoint = null;
    }

    /// <summary>
    /// A new wander destination from the patrol set (never the current one when there is a choice); none
    /// with an empty set, and then nothing changes. Drops the pursued player.
    /// </summary>
    public SceneObject? FindRandomPoint()
    {
        if (randomPoints.Count == 0) return null;
        SceneObject chosen;
        if (randomPoints.Count == 1)
        {
            chosen = randomPoints[0];
        }
        else
        {
            do chosen = randomPoints[Rng.Range(0, randomPoints.Count)];
            while (chosen == randomPoint);
        }
        targetPlayer = null;
        randomPoint = chosen;
        // A pursuit left without a target can only end through a countdown; without one running it would
        // chase nobody for the rest of the match.
        if (isFollowPlayer && !IsGivingUp) _giveUp = StartRoutine(SetNullPlayer());
        return chosen;
    }

    /// <summary>Merges the door's patrol points, keeping the order of first addition and no point twice.</summary>
    public void AddPoint(Door door)
    {
        ArgumentNullException.ThrowIfNull(door);
        foreach (var p in door.points)
            if (p is not null && !randomPoints.Contains(p)) randomPoints.Add(p);
    }

    /// <summary>The catch test for this client's own player.</summary>
    public void CheckPlayerDeath(SceneObject player)
    {
        if (difficulty == SharedEnums.Difficulty.GhostMode) return;
        if (player is null || player.IsDestroyed) return;
        if (!CheckDistance(player.Transform.Position, CatchDistance)) return;
        if (RayToAnything(player) is null || !player.CompareTag(PlayerTag)) return;

        // Retag first: nothing later in this frame or on a later one may catch the same player again.
        player.Tag = UnconsciousTag;
        player.GetComponent<Manor.Game.Player.PlayerActions>()?.PassOut();
        ushort id = player.GetComponent<NetworkPlayer>()?.PlayerID ?? 0;
        PacketSender.SendPacket(PacketTypes.Type.CMD_KillPlayer, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_KillPlayer(id));
        if (FindAllPlayers().Count == 0)
            PacketSender.SendPacket(PacketTypes.Type.CMD_InfoCode, DeliveryMethod.ReliableUnordered, new PacketsCMD.CMD_InfoCode((byte)InfoCodeTypes.Type.CMD_LostGame));
    }

    private void RestartGiveUp()
    {
        StopRoutine(_giveUp);
        _giveUp = StartRoutine(SetNullPlayer());
    }

    /// <summary>The give-up countdown: regaining sight does not stop it, only a new loss restarts it.</summary>
    private IEnumerator SetNullPlayer()
    {
        yield return new WaitSeconds(GiveUpSeconds);
        targetPlayer = null;
        isFollowPlayer = false;
        _giveUp = null;
    }

    /// <summary>The door pause: no decisions while the door swings, then somewhere new to go.</summary>
    private IEnumerator Wait()
    {
        isWaitingForDoor = true;
        yield return new WaitSeconds(DoorPauseSeconds);
        isWaitingForDoor = false;
        FindRandomPoint();
    }
}
