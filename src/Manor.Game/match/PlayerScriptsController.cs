using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>Switches on the behaviours that only the local player's body runs; remote bodies keep them off as authored.</summary>
public class PlayerScriptsController : NetworkPlayer
{
    public List<Component> behaviours = [];

    protected override void OnStart()
    {
        if (GameManager.SinglePlayer) OnStartLocalClient();
    }

    public override void OnStartLocalClient()
    {
        foreach (var behaviour in behaviours)
            if (behaviour is not null) behaviour.Enabled = true;
    }
}
