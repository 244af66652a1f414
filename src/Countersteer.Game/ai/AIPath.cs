using Countersteer.Engine;

namespace Countersteer.Game.AI;

/// <summary>The racer path: its children are the <see cref="AINode"/>s in driving order.</summary>
public sealed class AIPath : Component
{
    public Color pathColor = new(1f, 0.5f, 0f);

    /// <summary>The nodes in child order.</summary>
    public IReadOnlyList<AINode> Nodes
    {
        get
        {
            var list = new List<AINode>(transform.childCount);
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i).gameObject.GetComponent<AINode>() is { } n) list.Add(n);
            return list;
        }
    }

    /// <summary>
    /// Names the children "1".."N", links each to its neighbours (last to first when <paramref name="closed"/>),
    /// copies the path colour and turns every node to face its next one.
    /// </summary>
    public void Link(bool closed = true)
    {
        var nodes = new List<AINode>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var go = transform.GetChild(i).gameObject;
            nodes.Add(go.GetComponent<AINode>() ?? go.AddComponent<AINode>());
        }
        int n = nodes.Count;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            node.name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            node.GizmosColor = pathColor;
            node.nextNode = i + 1 < n ? nodes[i + 1].transform : closed ? nodes[0].transform : null;
            node.previousNode = i > 0 ? nodes[i - 1].transform : closed ? nodes[n - 1].transform : null;
        }
        foreach (var node in nodes) node.FaceNext();
    }

    /// <summary>Node "1", or null for an empty path.</summary>
    public Transform? FirstNode => transform.childCount > 0 ? transform.GetChild(0) : null;
}
