using LiteNetLib;
using Manor.Engine.Animation;
using Manor.Game.Net;
using Manor.Protocol;

namespace Manor.Game.Match;

/// <summary>Carries a body's animation code: the local animator's code goes out on each state change, a remote body takes its player's.</summary>
public class PlayerAnimationController : NetworkPlayer
{
    public const string LifeParameter = "life";

    public Animator? animator;

    private readonly Subscriptions _subs = new();

    public int SubscriptionCount => _subs.Count;

    public override void OnStartClient() => _subs.On(PacketEvents.RPC_PlayerAnimation, RPCChangeAnimation);

    protected override void OnDestroy() => _subs.Dispose();

    public void CMDChangeAnimation(sbyte AnimationType)
        => PacketSender.SendPacket(PacketTypes.Type.CMD_PlayerAnimation, DeliveryMethod.Unreliable, new PacketsCMD.CMD_PlayerAnimation(AnimationType, false));

    public void RPCChangeAnimation(PacketsRPC.RPC_PlayerAnimation data)
    {
        if (data.IsEnemy || data.PlayerID != PlayerID) return;
        if (animator is { IsDestroyed: false } a) a.SetInteger(LifeParameter, data.AnimationID);
    }
}
