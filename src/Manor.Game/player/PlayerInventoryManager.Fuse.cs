using Manor.Engine;
using Manor.Game.Match;
using Manor.Game.World;

namespace Manor.Game.Player;

public partial class PlayerInventoryManager
{
    /// <summary>The hand button on the fuse box: the key opens it, the spare fuse makes it repairable at once.</summary>
    public void RepairFuse(SceneObject hit)
    {
        var box = hit.GetComponent<Fuse>();
        if (box is null) return;
        switch (box.act)
        {
            case 0:
                if (!fuseKey)
                {
                    Hints.Show(t => t.fuseNeedKey);
                    return;
                }
                box.Open();
                GameManager.FuseDoor();
                break;
            case 1:
                if (!fuseItem)
                {
                    Hints.Show(t => t.fuseNeedFuse);
                    return;
                }
                GameManager.PutFuse();
                box.Open();
                box.Open();
                break;
        }
    }
}
