using Manor.Engine.Rendering;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Which static renderers each room's batches hold, and which rooms must be merged again: a renderer
/// placed, moved to other rooms or removed dirties the rooms it leaves and joins, nothing else. A renderer
/// may lie in several rooms (a wall gives each room its face). Slot 0 is "outside every room"; room i is
/// slot i + 1.
/// </summary>
public sealed class StaticRoomIndex
{
    private readonly Dictionary<MeshRenderer, int[]> _slotsOf = new();
    private readonly List<HashSet<MeshRenderer>> _members = new();
    private readonly SortedSet<int> _dirty = new();

    public int SlotCount => _members.Count;

    public static int SlotOf(RenderRoom? room) => room is null ? 0 : room.Index + 1;

    /// <summary>Forgets everything and makes one slot per room plus the outside; every slot is dirty.</summary>
    public void Reset(int roomCount)
    {
        _slotsOf.Clear();
        _members.Clear();
        _dirty.Clear();
        for (int i = 0; i <= roomCount; i++)
        {
            _members.Add(new HashSet<MeshRenderer>());
            _dirty.Add(i);
        }
    }

    /// <summary>Puts a renderer in the given slots (again); the slots it left and those it joins are dirty.</summary>
    public void Place(MeshRenderer renderer, IEnumerable<int> slots)
    {
        var list = slots.Distinct().ToArray();
        foreach (int s in list)
            if (s < 0 || s >= _members.Count) throw new ArgumentOutOfRangeException(nameof(slots), $"No slot {s} among {_members.Count}.");
        Remove(renderer);
        _slotsOf[renderer] = list;
        foreach (int s in list)
        {
            _members[s].Add(renderer);
            _dirty.Add(s);
        }
    }

    public void Remove(MeshRenderer renderer)
    {
        if (!_slotsOf.Remove(renderer, out var old)) return;
        foreach (int s in old)
        {
            _members[s].Remove(renderer);
            _dirty.Add(s);
        }
    }

    public IReadOnlyCollection<MeshRenderer> Members(int slot) => _members[slot];

    public IReadOnlyList<int> SlotsOf(MeshRenderer renderer) => _slotsOf.TryGetValue(renderer, out var s) ? s : [];

    /// <summary>The dirty slots, in order, and forgets them.</summary>
    public List<int> TakeDirty()
    {
        var list = new List<int>(_dirty);
        _dirty.Clear();
        return list;
    }
}
