using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>
/// An ordered chain of road nodes: its children, named "1", "2", … in path order. On start the road kind of
/// node "1" (written by the junction it leaves, if any) spreads to every node of the path.
/// </summary>
public sealed class VehiclePath : Behaviour
{
    public Color pathColor = new(1f, 0.5f, 0f, 1f);
    /// <summary>The node last handled by <see cref="AuthorNodes"/>.</summary>
    public Node nodeComponent;
    /// <summary>The first child node, set on start.</summary>
    public Transform firstNode;

    protected override void OnStart()
    {
        if (transform.childCount == 0) return;
        firstNode = transform.GetChild(0);
        var first = firstNode.GetComponent<Node>();
        if (first == null) return;
        var mode = first.mode;
        for (int i = 0; i < transform.childCount; i++)
        {
            var node = transform.GetChild(i).GetComponent<Node>();
            if (node != null) node.mode = mode;
        }
    }

    /// <summary>
    /// What the level editor does to a path: numbers and renames the children in order, gives each a node,
    /// marks the first and last, copies the path's colour and name to them, links each to its neighbours
    /// (end links to junctions are left as they are) and turns each node away from its next one.
    /// </summary>
    public void AuthorNodes()
    {
        int count = transform.childCount;
        for (int i = 0; i < count; i++)
        {
            var child = transform.GetChild(i);
            string number = (i + 1).ToString();
            if (child.gameObject.name != number) child.gameObject.name = number;
            var node = child.GetComponent<Node>() ?? child.gameObject.AddComponent<Node>();
            node.firistNode = i == 0;
            node.lastNode = i == count - 1;
            node.nodeColor = pathColor;
            node.parentPath = name;
            if (i > 0) node.previousNode = transform.GetChild(i - 1);
            if (i < count - 1) node.nextNode = transform.GetChild(i + 1);
            nodeComponent = node;
        }
        for (int i = 0; i < count; i++)
        {
            var child = transform.GetChild(i);
            var next = child.GetComponent<Node>().nextNode;
            if (next == null) continue;
            var away = child.position - next.position;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-6f) child.rotation = MathX.LookRotation(away, Vector3.UnitY);
        }
    }
}
