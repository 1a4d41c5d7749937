using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Manor.Engine.Physics;

/// <summary>
/// Bounding-volume tree over the world AABBs of the colliders (by their index in the world's list).
/// Built by binned surface-area splits; when colliders only move it is refitted, and rebuilt once refits have
/// loosened it too much.
/// </summary>
internal sealed class Bvh
{
    // One item per leaf measured fastest: a node box test is cheaper than an oriented-box test, and the
    // room-sized boxes (floor, walls) then sit in leaves of their own instead of dragging neighbours along.
    private const int MaxLeafSize = 1;
    private const int Bins = 16;
    private const float TraversalCost = 1f;
    private const int MaxSahDepth = 40;
    // A ray keeps at most one waiting node per level: 40 surface-area levels plus median levels (log2 of the
    // items) stay under this for any world smaller than 2^24 colliders.
    private const int StackSize = 64;

    /// <summary>Min and max with the two ints in the fourth lanes, so a ray test reads each corner as one vector.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Node
    {
        public Vector3 Min;
        /// <summary>Leaf: first item; inner node: index of the left child (the right one follows it).</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Items of a leaf; 0 for an inner node.</summary>
        public int Count;

        public Aabb Box
        {
            readonly get => new(Min, Max);
            set
            {
                Min = value.Min;
                Max = value.Max;
            }
        }
    }

    private Node[] _nodes = new Node[16];
    private int[] _items = new int[8];
    private Vector3[] _centroids = new Vector3[8];
    private Aabb[] _fitted = new Aabb[8];
    private int _nodeCount;
    private int _itemCount;
    private float _builtArea;

    internal Node[] Nodes => _nodes;
    internal int[] Items => _items;
    internal int NodeCount => _nodeCount;

    /// <summary>Area of all nodes after the last refit, over that right after the last build.</summary>
    public float Looseness { get; private set; } = 1f;

    public void Build(List<Collider> colliders)
    {
        int n = colliders.Count;
        _itemCount = n;
        _nodeCount = 0;
        if (_items.Length < n)
        {
            int cap = Math.Max(n, _items.Length * 2);
            _items = new int[cap];
            _centroids = new Vector3[cap];
            _fitted = new Aabb[cap];
        }
        if (_nodes.Length < 2 * n + 1) _nodes = new Node[Math.Max(2 * n + 1, _nodes.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            _items[i] = i;
            _fitted[i] = colliders[i].WorldBounds;
            _centroids[i] = colliders[i].WorldBounds.Center;
        }
        if (n == 0)
        {
            _builtArea = 0;
            Looseness = 1f;
            return;
        }
        _nodeCount = 1;
        BuildNode(0, 0, n, colliders, 0);
        _builtArea = TotalArea();
        Looseness = 1f;
    }

    /// <summary>
    /// Binned surface-area split: the plane (of <see cref="Bins"/> - 1 per axis) that minimises the expected
    /// cost of a ray through the node; a node becomes a leaf when no split beats testing its items directly.
    /// Past <see cref="MaxSahDepth"/>, or when the centroids cannot be told apart, it falls back to a median
    /// split so the depth stays within the traversal stacks.
    /// </summary>
    private void BuildNode(int nodeIndex, int start, int count, List<Collider> colliders, int depth)
    {
        var box = colliders[_items[start]].WorldBounds;
        var cmin = _centroids[_items[start]];
        var cmax = cmin;
        for (int i = start + 1; i < start + count; i++)
        {
            box = box.Encapsulate(colliders[_items[i]].WorldBounds);
            cmin = Vector3.Min(cmin, _centroids[_items[i]]);
            cmax = Vector3.Max(cmax, _centroids[_items[i]]);
        }
        ref var node = ref _nodes[nodeIndex];
        node.Box = Pad(box);
        var spread = cmax - cmin;
        if (count <= 1 || spread.LengthSquared() < 1e-12f && count <= 8)
        {
            MakeLeaf(ref node, start, count);
            return;
        }

        int mid = -1;
        if (depth < MaxSahDepth) mid = SahSplit(start, count, colliders, in box, cmin, spread);
        if (mid == -2)
        {
            MakeLeaf(ref node, start, count);
            return;
        }
        if (mid <= start || mid >= start + count)
        {
            int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
            mid = start + count / 2;
            Select(start, start + count - 1, mid, axis);
        }
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        BuildNode(left, start, mid - start, colliders, depth + 1);
        BuildNode(left + 1, mid, start + count - mid, colliders, depth + 1);
    }

    /// <summary>Grows a node box by a hair (more far from the origin), so rays along an item face stay inside its slab.</summary>
    private static Aabb Pad(in Aabb box)
    {
        var far = Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max));
        return box.Expand(1e-4f + 1e-6f * MathF.Max(far.X, MathF.Max(far.Y, far.Z)));
    }

    private static void MakeLeaf(ref Node node, int start, int count)
    {
        node.Start = start;
        node.Count = count;
    }

    /// <summary>
    /// Partitions the items of a node by the cheapest binned split and returns the first item of the right
    /// half; -2 when keeping the node as a leaf is cheaper, -1 when no plane separates the items.
    /// </summary>
    private int SahSplit(int start, int count, List<Collider> colliders, in Aabb box, Vector3 cmin, Vector3 spread)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Aabb> binBox = stackalloc Aabb[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        float parentArea = MathF.Max(box.HalfArea, 1e-12f);
        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestBin = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Component(cmin, axis), ext = Component(spread, axis);
            if (!(ext > 1e-6f)) continue;
            float scale = Bins / ext;
            binCount.Clear();
            for (int i = start; i < start + count; i++)
            {
                int item = _items[i];
                int b = Math.Min(Bins - 1, (int)((Component(_centroids[item], axis) - lo) * scale));
                ref var bb = ref binBox[b];
                bb = binCount[b] == 0 ? colliders[item].WorldBounds : bb.Encapsulate(colliders[item].WorldBounds);
                binCount[b]++;
            }
            // Right sweep: area of bins b..end; left sweep then prices each plane between b - 1 and b.
            Aabb acc = default;
            bool any = false;
            for (int b = Bins - 1; b > 0; b--)
            {
                if (binCount[b] > 0)
                {
                    acc = any ? acc.Encapsulate(binBox[b]) : binBox[b];
                    any = true;
                }
                rightArea[b] = any ? acc.HalfArea : 0f;
            }
            any = false;
            int leftCount = 0;
            for (int b = 1; b < Bins; b++)
            {
                if (binCount[b - 1] > 0)
                {
                    acc = any ? acc.Encapsulate(binBox[b - 1]) : binBox[b - 1];
                    any = true;
                }
                leftCount += binCount[b - 1];
                int rightCount = count - leftCount;
                if (leftCount == 0 || rightCount == 0) continue;
                float cost = acc.HalfArea * leftCount + rightArea[b] * rightCount;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = b;
                }
            }
        }
        if (bestAxis < 0) return -1;
        // Costs in units of one item test: a node visit is about as dear as one item.
        float splitCost = TraversalCost + bestCost / parentArea;
        if (count <= MaxLeafSize && count <= splitCost) return -2;

        float lo2 = Component(cmin, bestAxis), scale2 = Bins / Component(spread, bestAxis);
        int iLeft = start, iRight = start + count - 1;
        while (iLeft <= iRight)
        {
            int b = Math.Min(Bins - 1, (int)((Component(_centroids[_items[iLeft]], bestAxis) - lo2) * scale2));
            if (b < bestBin) iLeft++;
            else
            {
                (_items[iLeft], _items[iRight]) = (_items[iRight], _items[iLeft]);
                iRight--;
            }
        }
        return iLeft;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private float Key(int item, int axis)
    {
        var c = _centroids[item];
        return axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
    }

    /// <summary>Quickselect: puts the item of rank <paramref name="k"/> at k, smaller keys before it.</summary>
    private void Select(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            int m = lo + (hi - lo) / 2;
            float pivot = Key(_items[m], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(_items[i], axis) < pivot) i++;
                while (Key(_items[j], axis) > pivot) j--;
                if (i <= j)
                {
                    (_items[i], _items[j]) = (_items[j], _items[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Recomputes node boxes after colliders moved; children always come after their parent.</summary>
    public void Refit(List<Collider> colliders)
    {
        for (int i = 0; i < _itemCount; i++) _fitted[i] = colliders[i].WorldBounds;
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0)
            {
                var box = colliders[_items[node.Start]].WorldBounds;
                for (int k = 1; k < node.Count; k++) box = box.Encapsulate(colliders[_items[node.Start + k]].WorldBounds);
                node.Box = Pad(box);
            }
            else
            {
                node.Box = _nodes[node.Start].Box.Encapsulate(_nodes[node.Start + 1].Box);
            }
        }
        Looseness = _builtArea > 1e-6f ? TotalArea() / _builtArea : 1f;
    }

    /// <summary>
    /// True when collider <paramref name="index"/> had exactly these bounds at the last build or refit.
    /// Shapes are also refreshed outside the world (a collider's own Bounds or Raycast), so the world asks
    /// the tree rather than trusting the bounds it saw last.
    /// </summary>
    public bool Fits(int index, in Aabb bounds) => index < _itemCount && _fitted[index] == bounds;

    private float TotalArea()
    {
        float sum = 0;
        for (int i = 0; i < _nodeCount; i++) sum += _nodes[i].Box.HalfArea;
        return sum;
    }

    /// <summary>
    /// Calls the visitor for every item in a leaf the ray enters no farther than the visitor's current best
    /// distance. The nearer child is searched first so the best distance tightens early; a node waiting on
    /// the stack keeps its entry distance and is dropped when the best has moved in front of it.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, ref TVisitor visitor) where TVisitor : struct, IBvhRayVisitor
    {
        if (_nodeCount == 0) return;
        var o = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        // The fourth lane is 0 throughout, so it clamps the entry distance at 0; the exit there is the best so far.
        var inv = Vector128.Create(1f / dir.X, 1f / dir.Y, 1f / dir.Z, 0f);
        var nodes = _nodes;
        var items = _items;
        Span<int> stack = stackalloc int[StackSize];
        Span<float> enter = stackalloc float[StackSize];
        if (!Enter(ref nodes[0], o, inv, visitor.Best, out float t0)) return;
        int sp = 0;
        stack[0] = 0;
        enter[0] = t0;
        sp = 1;
        while (sp > 0)
        {
            sp--;
            if (enter[sp] > visitor.Best) continue;
            int index = stack[sp];
            while (true)
            {
                ref var node = ref nodes[index];
                if (node.Count > 0)
                {
                    int end = node.Start + node.Count;
                    for (int k = node.Start; k < end; k++) visitor.Visit(items[k]);
                    break;
                }
                int l = node.Start;
                float best = visitor.Best;
                bool hl = Enter(ref nodes[l], o, inv, best, out float tl);
                bool hr = Enter(ref nodes[l + 1], o, inv, best, out float tr);
                if (hl && hr)
                {
                    // Go on with the nearer child; the farther one waits with its entry distance.
                    if (tl <= tr)
                    {
                        stack[sp] = l + 1;
                        enter[sp] = tr;
                        index = l;
                    }
                    else
                    {
                        stack[sp] = l;
                        enter[sp] = tl;
                        index = l + 1;
                    }
                    sp++;
                }
                else if (hl) index = l;
                else if (hr) index = l + 1;
                else break;
            }
        }
    }

    /// <summary>
    /// Slab test of the ray against a node box, clipped to [0, <paramref name="maxT"/>]; <paramref name="tEnter"/>
    /// is the entry distance (0 when the origin is inside). Node boxes are padded, so a ray running exactly
    /// along a face of an item box is still inside the slab of its node.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enter(ref Node node, Vector128<float> o, Vector128<float> inv, float maxT, out float tEnter)
    {
        ref float corner = ref Unsafe.As<Node, float>(ref node);
        // Clear the int lanes first: as floats they would be denormals, which are slow to compute with.
        var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        var t1 = ((Vector128.LoadUnsafe(ref corner) & xyz) - o) * inv;
        var t2 = ((Vector128.LoadUnsafe(ref corner, 4) & xyz) - o) * inv;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxT);
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        tEnter = lo.ToScalar();
        return hi.ToScalar() >= tEnter;
    }

    /// <summary>Adds every item whose box overlaps <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<int> results)
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[StackSize];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref _nodes[stack[--sp]];
            if (!node.Box.Intersects(in box)) continue;
            if (node.Count > 0)
            {
                for (int k = 0; k < node.Count; k++) results.Add(_items[node.Start + k]);
                continue;
            }
            stack[sp++] = node.Start;
            stack[sp++] = node.Start + 1;
        }
    }
}
