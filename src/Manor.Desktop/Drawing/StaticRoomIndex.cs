using Manor.Engine.Rendering;

namespace Manor.Desktop.Drawing;

/// <summary>
/// Which static renderers each room's batches hold, and which rooms must be merged again: a renderer
/// placed, moved to another room or removed dirties the rooms it leaves and joins, nothing else. Slot 0 is
/// "outside every room"; room i is slot i + 1.
/// </summary>
public sealed class StaticRoomIndex
{
    private readonly Dictionary<MeshRenderer, int> _slotOf = new();
    private readonly List<HashSet<MeshRenderer>> _members = new();
    private readonly SortedSet<int> _dirty = new();

    public int SlotCount => _members.Count;

    public static int SlotOf(RenderRoom? room) => room is null ? 0 : room.Index + 1;

    /// <summary>Forgets everything and makes one slot per room plus the outside; every slot is dirty.</summary>
    public void Reset(int roomCount)
    {
        _slotOf.Clear();
        _members.Clear();
        _dirty.Clear();
        for (int i = 0; i <= roomCount; i++)
        {
            _members.Add(new HashSet<MeshRenderer>());
            _dirty.Add(i);
        }
    }

    /// <summary>Puts a renderer in a slot (again); the slot it left and the one it joins are dirty.</summary>
    public void Place(MeshRenderer renderer, int slot)
    {
        if (slot < 0 || slot >= _members.Count) throw new ArgumentOutOfRangeException(nameof(slot), $"No slot {slot} among {_members.Count}.");
        if (_slotOf.TryGetValue(renderer, out int old))
        {
            _members[old].Remove(renderer);
            _dirty.Add(old);
        }
        _slotOf[renderer] = slot;
        _members[slot].Add(renderer);
        _dirty.Add(slot);
    }

    public void Remove(MeshRenderer renderer)
    {
        if (!_slotOf.Remove(renderer, out int old)) return;
        _members[old].Remove(renderer);
        _dirty.Add(old);
    }

    public IReadOnlyCollection<MeshRenderer> Members(int slot) => _members[slot];

    public bool TryGetSlot(MeshRenderer renderer, out int slot) => _slotOf.TryGetValue(renderer, out slot);

    /// <summary>The dirty slots, in order, and forgets them.</summary>
    public List<int> TakeDirty()
    {
        var list = new List<int>(_dirty);
        _dirty.Clear();
        return list;
    }
}
