using System.Numerics;

namespace Manor.Engine.Physics;

/// <summary>
/// Bounding-volume tree over the world AABBs of the colliders (by their index in the world's list).
/// Built by median splits; when colliders only move it is refitted, and rebuilt once refits have
/// loosened it too much.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 2;

    internal struct Node
    {
        public Aabb Box;
        /// <summary>Leaf: first item; inner node: index of the left child (the right one follows it).</summary>
        public int Start;
        /// <summary>Items of a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private Node[] _nodes = new Node[16];
    private int[] _items = new int[8];
    private Vector3[] _centroids = new Vector3[8];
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
        }
        if (_nodes.Length < 2 * n + 1) _nodes = new Node[Math.Max(2 * n + 1, _nodes.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            _items[i] = i;
            _centroids[i] = colliders[i].WorldBounds.Center;
        }
        if (n == 0)
        {
            _builtArea = 0;
            Looseness = 1f;
            return;
        }
        _nodeCount = 1;
        BuildNode(0, 0, n, colliders);
        _builtArea = TotalArea();
        Looseness = 1f;
    }

    private void BuildNode(int nodeIndex, int start, int count, List<Collider> colliders)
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
        node.Box = box;
        var spread = cmax - cmin;
        if (count <= LeafSize || spread.LengthSquared() < 1e-12f && count <= 8)
        {
            node.Start = start;
            node.Count = count;
            return;
        }
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int mid = start + count / 2;
        Select(start, start + count - 1, mid, axis);
        int left = _nodeCount;
        _nodeCount += 2;
        node.Start = left;
        node.Count = 0;
        BuildNode(left, start, mid - start, colliders);
        BuildNode(left + 1, mid, start + count - mid, colliders);
    }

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
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0)
            {
                var box = colliders[_items[node.Start]].WorldBounds;
                for (int k = 1; k < node.Count; k++) box = box.Encapsulate(colliders[_items[node.Start + k]].WorldBounds);
                node.Box = box;
            }
            else
            {
                node.Box = _nodes[node.Start].Box.Encapsulate(_nodes[node.Start + 1].Box);
            }
        }
        Looseness = _builtArea > 1e-6f ? TotalArea() / _builtArea : 1f;
    }

    private float TotalArea()
    {
        float sum = 0;
        for (int i = 0; i < _nodeCount; i++) sum += _nodes[i].Box.HalfArea;
        return sum;
    }

    /// <summary>Calls the visitor for every item whose box the ray enters before the visitor's current best distance, nearer nodes first.</summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, ref TVisitor visitor) where TVisitor : struct, IBvhRayVisitor
    {
        if (_nodeCount == 0) return;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref _nodes[stack[--sp]];
            if (!Geometry.RayAabb(origin, inv, in node.Box, visitor.Best, out _)) continue;
            if (node.Count > 0)
            {
                for (int k = 0; k < node.Count; k++) visitor.Visit(_items[node.Start + k]);
                continue;
            }
            int l = node.Start, r = node.Start + 1;
            bool hl = Geometry.RayAabb(origin, inv, in _nodes[l].Box, visitor.Best, out float tl);
            bool hr = Geometry.RayAabb(origin, inv, in _nodes[r].Box, visitor.Best, out float tr);
            if (hl && hr)
            {
                // Push the farther child first so the nearer one is searched first and tightens the best distance.
                if (tl <= tr)
                {
                    stack[sp++] = r;
                    stack[sp++] = l;
                }
                else
                {
                    stack[sp++] = l;
                    stack[sp++] = r;
                }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
    }

    /// <summary>Adds every item whose box overlaps <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<int> results)
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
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
