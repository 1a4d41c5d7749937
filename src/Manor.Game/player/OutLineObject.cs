using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Game.Match;

namespace Manor.Game.Player;

/// <summary>Rims its object while the local player stands closer than <see cref="distance"/>.</summary>
public class OutLineObject : Component
{
    public const float NearWidth = 5f;

    public float distance = 3f;
    public SceneObject? player;
    public Outline? _outLine;

    protected override void OnEnable()
    {
        // Enabled again after a disable: one subscription, not two.
        GameManager.OnLocalPlayerSpawned -= SetPlayer;
        GameManager.OnLocalPlayerSpawned += SetPlayer;
        _outLine = GetComponent<Outline>();
        if (_outLine is null) return;
        _outLine.Width = 0;
        _outLine.Mode = OutlineMode.OutlineVisible;
        _outLine.Refresh();
    }

    protected override void OnStart()
    {
        if (!GameManager.SinglePlayer) return;
        if (_outLine is not null)
        {
            _outLine.Enabled = true;
            _outLine.Width = 0;
            _outLine.Mode = OutlineMode.OutlineVisible;
        }
        player = SceneSearch.ObjectOfType<PlayerActions>()?.Owner;
    }

    private bool? _shownNear;

    protected override void OnUpdate()
    {
        if (player is null || player.IsDestroyed || _outLine is null) return;
        bool near = Vector3.Distance(player.Transform.Position, Transform.Position) < distance;
        // A refresh makes the renderer gather the object's meshes again: only when the rim comes or goes.
        if (_shownNear == near && _outLine.Enabled == near) return;
        _shownNear = near;
        _outLine.Enabled = near;
        _outLine.Width = near ? NearWidth : 0;
        _outLine.Refresh();
    }

    protected override void OnDestroy() => GameManager.OnLocalPlayerSpawned -= SetPlayer;

    public void SetPlayer(SceneObject player) => this.player = player;
}
