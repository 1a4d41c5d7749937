using Manor.Engine;

namespace Manor.Game.Match;

/// <summary>
/// Places the keys and tools: one candidate of each placement group is activated. The host (or the
/// single-player client) draws; the other clients activate the same candidates from the lists it sent.
/// </summary>
public class SpawnSytem : Component
{
    /// <summary>One placement group: its identifier and its candidates, all inactive until chosen.</summary>
    public sealed class Keys
    {
        public string ID = string.Empty;
        public SceneObject[] key = [];
    }

    /// <summary>A draw: group identifiers in group order and the chosen candidate of each.</summary>
    public sealed class ReturnItemsList
    {
        public List<string> idList = [];
        public List<byte> keysList = [];
    }

    public static SpawnSytem? instance;

    public Keys[] keys = [];

    // Set as soon as the component exists, so that the match manager finds it before anything starts.
    public SpawnSytem() => instance = this;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        if (GameManager.SinglePlayer) SpawnForHost();
    }

    public ReturnItemsList SpawnForHost()
    {
        var result = new ReturnItemsList();
        foreach (var group in keys)
        {
            // A group without candidates has nothing to place; it is left out of the lists so every index sent is valid.
            if (group.key.Length == 0) continue;
            int index = Rng.Range(0, Math.Min(group.key.Length, 256));
            group.key[index]?.SetActive(true);
            result.idList.Add(group.ID);
            result.keysList.Add((byte)index);
        }
        return result;
    }

    /// <summary>
    /// Activates the candidates named by the host's lists. The lists come from the network: lists of
    /// unequal length are not trusted at all, and an index past its group is skipped, instead of
    /// failing on every client of the room.
    /// </summary>
    public void SpawnForOthers(IReadOnlyList<string>? idList, IReadOnlyList<byte>? keyslist)
    {
        if (idList is null || keyslist is null) return;
        if (idList.Count != keyslist.Count)
        {
            Owner.Runtime.Log.Warning($"Item placement skipped: {idList.Count} identifiers but {keyslist.Count} indices.");
            return;
        }
        for (int i = 0; i < idList.Count; i++)
        {
            Keys? group = null;
            foreach (var g in keys)
            {
                if (string.Equals(g.ID, idList[i], StringComparison.Ordinal)) { group = g; break; }
            }
            if (group is null) continue;
            int index = keyslist[i];
            if (index >= group.key.Length) continue;
            group.key[index]?.SetActive(true);
        }
    }
}
