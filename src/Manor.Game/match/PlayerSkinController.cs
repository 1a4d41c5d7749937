using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Player;

namespace Manor.Game.Match;

/// <summary>Shows the player's chosen skin and hands its animator to the movement and animation components.</summary>
public class PlayerSkinController : NetworkPlayer
{
    /// <summary>Render layer of one's own body, which the first-person camera does not draw.</summary>
    public const int LocalBodyLayer = 6;

    public SceneObject[] skins = [];

    /// <summary>The skin shown, or null before the body started.</summary>
    public SceneObject? ShownSkin { get; private set; }

    protected override void OnStart()
    {
        if (!GameManager.SinglePlayer) return;
        OnStartClient();
        OnStartLocalClient();
    }

    /// <summary>
    /// The skin number comes from another client: one past the skin list shows skin 0 rather than
    /// failing on every client of the room.
    /// </summary>
    public int SkinIndex => PlayerSkin < skins.Length ? PlayerSkin : 0;

    public override void OnStartClient()
    {
        if (skins.Length == 0) return;
        var skin = skins[SkinIndex];
        var animator = skin.GetComponent<Animator>();
        if (GetComponent<CharacterControl>() is { } control) control.anim = animator;
        if (GetComponent<PlayerAnimationController>() is { } animation) animation.animator = animator;
        skin.SetActive(true);
        ShownSkin = skin;
    }

    public override void OnStartLocalClient()
    {
        if (ShownSkin is null) return;
        foreach (var child in ShownSkin.Transform.Children) SetLayerDeep(child, LocalBodyLayer);
    }

    private static void SetLayerDeep(Transform node, int layer)
    {
        node.Owner.Layer = layer;
        foreach (var child in node.Children) SetLayerDeep(child, layer);
    }
}
