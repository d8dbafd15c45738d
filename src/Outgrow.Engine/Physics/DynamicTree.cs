using System.Numerics;

namespace Outgrow.Engine.Physics;

/// <summary>Visits the leaves a tree query reaches.</summary>
internal interface ITreeVisitor
{
    /// <summary>Return false to stop the query.</summary>
    bool Visit(int item);
}

/// <summary>Visits the leaves a ray reaches; returns the new clip distance (the ray's current best hit).</summary>
internal interface ITreeRayVisitor
{
    float Visit(int item, float maxT);
}

/// <summary>
/// A dynamic bounding-volume tree over fattened leaf boxes. A leaf that moves within its fat box costs nothing;
/// otherwise it is reinserted with a cost heuristic and the tree is rebalanced by rotations.
/// </summary>
internal sealed class DynamicTree
{
    private const int Null = -1;

    private struct Node
    {
        public Aabb Box;
        public int Parent;
        public int Child1;
        public int Child2;
        public int Height;
        public int Item;

        public readonly bool IsLeaf => Child1 == Null;
    }

    private Node[] nodes = new Node[64];
    private int root = Null;
    private int freeList;
    private int[] stack = new int[64];
    private float[] entries = new float[64];

    public DynamicTree()
    {
        LinkFree(0);
    }

    public float Margin { get; set; } = 0.1f;

    public int Height => root == Null ? 0 : nodes[root].Height;

    public Aabb FatBox(int proxy) => nodes[proxy].Box;

    public int Add(in Aabb box, int item)
    {
        int id = Allocate();
        nodes[id].Box = box.Expand(Margin);
        nodes[id].Item = item;
        nodes[id].Height = 0;
        InsertLeaf(id);
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Free(proxy);
    }

    /// <summary>Refits a moved leaf; returns true when it had to be reinserted.</summary>
    public bool Move(int proxy, in Aabb box)
    {
        if (nodes[proxy].Box.Contains(box))
        {
            return false;
        }
        RemoveLeaf(proxy);
        nodes[proxy].Box = box.Expand(Margin);
        InsertLeaf(proxy);
        return true;
    }

    public void Query<T>(in Aabb box, ref T visitor)
        where T : struct, ITreeVisitor
    {
        if (root == Null)
        {
            return;
        }
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int id = stack[--top];
            ref var node = ref nodes[id];
            if (!node.Box.Overlaps(box))
            {
                continue;
            }
            if (node.IsLeaf)
            {
                if (!visitor.Visit(node.Item))
                {
                    return;
                }
            }
            else
            {
                EnsureStack(top + 2);
                stack[top++] = node.Child1;
                stack[top++] = node.Child2;
            }
        }
    }

    /// <summary>
    /// Walks the leaves a ray from <paramref name="origin"/> along unit <paramref name="dir"/> can reach within maxT,
    /// with every box grown by <paramref name="inflate"/> (a swept sphere's radius).
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 dir, float maxT, float inflate, ref T visitor)
        where T : struct, ITreeRayVisitor
    {
        if (root == Null)
        {
            return;
        }
        if (!(inflate > 0f))
        {
            RayCastThin(origin, dir, maxT, ref visitor);
            return;
        }
        var inv = Aabb.InverseDirection(dir);
        if (!Inflated(root, inflate).RayOverlaps(origin, inv, maxT, out float rootEnter))
        {
            return;
        }
        int top = 0;
        stack[top] = root;
        entries[top++] = rootEnter;
        while (top > 0)
        {
            top--;
            int id = stack[top];
            // A box entered beyond the best hit so far cannot hold a nearer one.
            if (entries[top] > maxT)
            {
                continue;
            }
            ref var node = ref nodes[id];
            if (node.IsLeaf)
            {
                maxT = visitor.Visit(node.Item, maxT);
                if (maxT < 0f)
                {
                    return;
                }
                continue;
            }
            bool hit1 = Inflated(node.Child1, inflate).RayOverlaps(origin, inv, maxT, out float t1);
            bool hit2 = Inflated(node.Child2, inflate).RayOverlaps(origin, inv, maxT, out float t2);
            EnsureStack(top + 2);
            // Push the farther child first so the nearer is walked first and its hits clip the other.
            if (hit1 && hit2 && t1 <= t2)
            {
                stack[top] = node.Child2;
                entries[top++] = t2;
                hit2 = false;
            }
            if (hit1)
            {
                stack[top] = node.Child1;
                entries[top++] = t1;
            }
            if (hit2)
            {
                stack[top] = node.Child2;
                entries[top++] = t2;
            }
        }
    }

    /// <summary>
    /// The plain ray walk, the hot one: slab tests on the boxes in place (no copies), with origin × inverse direction
    /// taken once, so each slab costs a multiply and a subtract.
    /// </summary>
    private void RayCastThin<T>(Vector3 origin, Vector3 dir, float maxT, ref T visitor)
        where T : struct, ITreeRayVisitor
    {
        var inv = Aabb.InverseDirection(dir);
        var shift = origin * inv;
        var all = nodes;
        if (!Slab(in all[root].Box, inv, shift, maxT, out float rootEnter))
        {
            return;
        }
        var ids = stack;
        var at = entries;
        int top = 0;
        ids[top] = root;
        at[top++] = rootEnter;
        while (top > 0)
        {
            top--;
            if (at[top] > maxT)
            {
                continue;
            }
            ref var node = ref all[ids[top]];
            if (node.Child1 == Null)
            {
                maxT = visitor.Visit(node.Item, maxT);
                if (maxT < 0f)
                {
                    return;
                }
                continue;
            }
            int c1 = node.Child1, c2 = node.Child2;
            bool hit1 = Slab(in all[c1].Box, inv, shift, maxT, out float t1);
            bool hit2 = Slab(in all[c2].Box, inv, shift, maxT, out float t2);
            if (top + 2 > ids.Length)
            {
                EnsureStack(top + 2);
                ids = stack;
                at = entries;
            }
            // The farther child goes on the stack first, so the nearer is walked first and its hits clip the other.
            if (hit1 && hit2)
            {
                bool nearFirst = t1 <= t2;
                ids[top] = nearFirst ? c2 : c1;
                at[top++] = nearFirst ? t2 : t1;
                ids[top] = nearFirst ? c1 : c2;
                at[top++] = nearFirst ? t1 : t2;
            }
            else if (hit1)
            {
                ids[top] = c1;
                at[top++] = t1;
            }
            else if (hit2)
            {
                ids[top] = c2;
                at[top++] = t2;
            }
        }
    }

    private static bool Slab(in Aabb box, Vector3 inv, Vector3 shift, float maxT, out float enter)
    {
        var t1 = (box.Min * inv) - shift;
        var t2 = (box.Max * inv) - shift;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit;
    }

    private Aabb Inflated(int id, float inflate) => inflate > 0f ? nodes[id].Box.Expand(inflate) : nodes[id].Box;

    private void EnsureStack(int size)
    {
        if (size > stack.Length)
        {
            Array.Resize(ref stack, stack.Length * 2);
            Array.Resize(ref entries, stack.Length);
        }
    }

    private int Allocate()
    {
        if (freeList == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            LinkFree(old);
        }
        int id = freeList;
        freeList = nodes[id].Parent;
        nodes[id].Parent = Null;
        nodes[id].Child1 = Null;
        nodes[id].Child2 = Null;
        nodes[id].Height = 0;
        nodes[id].Item = -1;
        return id;
    }

    /// <summary>Makes room for <paramref name="leaves"/> proxies in all, so adding that many grows nothing.</summary>
    public void Reserve(int leaves)
    {
        // A tree of n leaves has 2n - 1 nodes.
        while (nodes.Length < 2 * leaves)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            LinkFree(old);
            nodes[^1].Parent = freeList;
            freeList = old;
        }
    }

    private void LinkFree(int from)
    {
        for (int i = from; i < nodes.Length - 1; i++)
        {
            nodes[i].Parent = i + 1;
            nodes[i].Height = -1;
        }
        nodes[^1].Parent = Null;
        nodes[^1].Height = -1;
        freeList = from;
    }

    private void Free(int id)
    {
        nodes[id].Parent = freeList;
        nodes[id].Height = -1;
        freeList = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].Parent = Null;
            return;
        }

        // Descend towards the sibling that adds the least surface, as the cost of the path grows.
        var leafBox = nodes[leaf].Box;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            int c1 = nodes[index].Child1;
            int c2 = nodes[index].Child2;
            float area = nodes[index].Box.Cost;
            float combined = nodes[index].Box.Union(leafBox).Cost;
            float cost = 2f * combined;
            float inherited = 2f * (combined - area);
            float cost1 = ChildCost(c1, leafBox) + inherited;
            float cost2 = ChildCost(c2, leafBox) + inherited;
            if (cost < cost1 && cost < cost2)
            {
                break;
            }
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = nodes[sibling].Parent;
        int newParent = Allocate();
        nodes[newParent].Parent = oldParent;
        nodes[newParent].Box = leafBox.Union(nodes[sibling].Box);
        nodes[newParent].Height = nodes[sibling].Height + 1;
        nodes[newParent].Child1 = sibling;
        nodes[newParent].Child2 = leaf;
        nodes[sibling].Parent = newParent;
        nodes[leaf].Parent = newParent;
        if (oldParent != Null)
        {
            if (nodes[oldParent].Child1 == sibling)
            {
                nodes[oldParent].Child1 = newParent;
            }
            else
            {
                nodes[oldParent].Child2 = newParent;
            }
        }
        else
        {
            root = newParent;
        }
        Refit(nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Aabb leafBox)
    {
        float union = nodes[child].Box.Union(leafBox).Cost;
        return nodes[child].IsLeaf ? union : union - nodes[child].Box.Cost;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        int parent = nodes[leaf].Parent;
        int grandParent = nodes[parent].Parent;
        int sibling = nodes[parent].Child1 == leaf ? nodes[parent].Child2 : nodes[parent].Child1;
        if (grandParent != Null)
        {
            if (nodes[grandParent].Child1 == parent)
            {
                nodes[grandParent].Child1 = sibling;
            }
            else
            {
                nodes[grandParent].Child2 = sibling;
            }
            nodes[sibling].Parent = grandParent;
            Free(parent);
            Refit(grandParent);
        }
        else
        {
            root = sibling;
            nodes[sibling].Parent = Null;
            Free(parent);
        }
        nodes[leaf].Parent = Null;
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            int c1 = nodes[index].Child1;
            int c2 = nodes[index].Child2;
            nodes[index].Height = 1 + Math.Max(nodes[c1].Height, nodes[c2].Height);
            nodes[index].Box = nodes[c1].Box.Union(nodes[c2].Box);
            index = nodes[index].Parent;
        }
    }

    /// <summary>Rotates the subtree at <paramref name="a"/> if its children differ in height by more than one; returns its new root.</summary>
    private int Balance(int a)
    {
        ref var na = ref nodes[a];
        if (na.IsLeaf || na.Height < 2)
        {
            return a;
        }
        int b = na.Child1;
        int c = na.Child2;
        int balance = nodes[c].Height - nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, true);
        }
        if (balance < -1)
        {
            return Rotate(a, b, c, false);
        }
        return a;
    }

    /// <summary>Lifts the taller child <paramref name="up"/> above <paramref name="a"/>.</summary>
    private int Rotate(int a, int up, int other, bool upIsChild2)
    {
        int f = nodes[up].Child1;
        int g = nodes[up].Child2;
        nodes[up].Child1 = a;
        nodes[up].Parent = nodes[a].Parent;
        nodes[a].Parent = up;
        int parent = nodes[up].Parent;
        if (parent != Null)
        {
            if (nodes[parent].Child1 == a)
            {
                nodes[parent].Child1 = up;
            }
            else
            {
                nodes[parent].Child2 = up;
            }
        }
        else
        {
            root = up;
        }

        // Keep the taller grandchild under `up`; the shorter one replaces `up` under `a`.
        int keep = f;
        int give = g;
        if (nodes[f].Height < nodes[g].Height)
        {
            keep = g;
            give = f;
        }
        nodes[up].Child2 = keep;
        if (upIsChild2)
        {
            nodes[a].Child2 = give;
        }
        else
        {
            nodes[a].Child1 = give;
        }
        nodes[give].Parent = a;
        nodes[a].Box = nodes[other].Box.Union(nodes[give].Box);
        nodes[a].Height = 1 + Math.Max(nodes[other].Height, nodes[give].Height);
        nodes[up].Box = nodes[a].Box.Union(nodes[keep].Box);
        nodes[up].Height = 1 + Math.Max(nodes[a].Height, nodes[keep].Height);
        return up;
    }
}
