using Manor.Engine;
using Manor.Engine.Input;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Player;

namespace Manor.Game.Match;

/// <summary>
/// The body's references: the node whose yaw travels, the name label (hidden on one's own body, facing
/// the camera on the others) and the nodes shown once the local body is spawned (its camera, hands...).
/// </summary>
public class PlayerObjectsContainer : NetworkPlayer
{
    public Transform? PlayerBody;
    public Transform? TextParent;
    public Label? PlayerNameText;
    public List<Transform> OpenTransformAfterSpawn = [];

    /// <summary>
    /// Whether Space on the local body wins the match: a developer shortcut, behind the same stored
    /// switch as the shop's Space credit, so no player can end a match by accident.
    /// </summary>
    public static bool DevShortcutEnabled => StoredSettings.GetInt(Frontend.ShopKeys.DevCredits) == 1;

    protected override void OnStart()
    {
        if (!GameManager.SinglePlayer) return;
        OnStartLocalClient();
        Enable(GetComponent<PlayerActions>());
        Enable(GetComponent<CharacterControl>());
        Enable(GetComponent<MobileInput>());
        Enable(GetComponent<HeadBob>());
        Enable(GetComponent<PlayerSkinController>());
    }

    private static void Enable(Component? c)
    {
        if (c is not null) c.Enabled = true;
    }

    public override void OnStartLocalClient()
    {
        foreach (var node in OpenTransformAfterSpawn) node?.Owner.SetActive(true);
        TextParent?.Owner.SetActive(false);
    }

    public override void OnStartClient()
    {
        if (PlayerNameText is not null) PlayerNameText.Text = PlayerName;
    }

    protected override void OnUpdate()
    {
        bool local = IsLocalPlayer || GameManager.SinglePlayer;
        if (!local)
        {
            if (TextParent is { } text && Camera.Main is { } camera) text.LookAt(camera.Transform.Position);
            return;
        }
        if (DevShortcutEnabled && Input.GetKeyDown(Engine.Input.Key.Space) && !Owner.Runtime.GetSystem<UiSystem>().IsTyping)
            GameManager.FinishGame();
    }
}
