using System.Numerics;
using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>A road path: its children are its <see cref="TNode"/>s in order, named "1".."N".</summary>
public sealed partial class TVehiclePath : Behaviour
{
    public Color pathColor = new(1f, 0.5f, 0f);
    public Transform? firstNode;

    public IReadOnlyList<TNode> Nodes
    {
        get
        {
            var list = new List<TNode>(transform.childCount);
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i).gameObject.GetComponent<TNode>() is { } n) list.Add(n);
            return list;
        }
    }

    /// <summary>The first node's road kind holds for the whole path.</summary>
    public override void Awake()
    {
        var nodes = Nodes;
        if (nodes.Count == 0) return;
        firstNode = nodes[0].transform;
        foreach (var n in nodes) n.mode = nodes[0].mode;
    }

    /// <summary>
    /// Names the nodes "1".."N", marks first and last, links neighbours, and turns each node to face away
    /// from its next node on the horizontal plane. The ends' outer links (to junctions) are left as they are.
    /// </summary>
    public void Link()
    {
        var nodes = Nodes;
        int n = nodes.Count;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            node.name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            node.parentPath = name;
            node.firistNode = i == 0;
            node.lastNode = i == n - 1;
            node.nodeColor = pathColor;
            if (i > 0) node.previousNode = nodes[i - 1].transform;
            if (i + 1 < n) node.nextNode = nodes[i + 1].transform;
        }
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            Vector3 d = i + 1 < n ? nodes[i + 1].transform.position - node.transform.position
                : n > 1 ? node.transform.position - nodes[i - 1].transform.position : Vector3.UnitZ;
            d.Y = 0;
            if (d.LengthSquared() > 1e-6f) node.transform.rotation = Quaternion.LookRotation(-Vector3.Normalize(d), Vector3.UnitY);
        }
        if (n > 0) firstNode = nodes[0].transform;
    }
}
