using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>
/// One waypoint of the road network. Vehicles read its links, width, light state and road kind; the junction
/// light cycle writes its light state. It does no per-frame work. The live nodes are listed in <see cref="all"/>,
/// which is how the traffic spawner finds the nodes around it: a thousand collision shapes along the roads would
/// stand in the way of every sensor ray and wheel.
/// </summary>
public sealed class Node : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<Node> all = new();
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.nodes;

    /// <summary>Every enabled node of the scene.</summary>
    public static List<Node> all => S.all;

    /// <summary>The waypoint before this one in path order, or a junction object.</summary>
    public Transform previousNode;
    /// <summary>The waypoint after this one, a junction object, or a node of another path.</summary>
    public Transform nextNode;
    /// <summary>Half-width of the road here: how far to the side a vehicle may aim.</summary>
    public float widthDistance = 5f;
    public Color nodeColor = new(0f, 1f, 0f, 1f);
    public TrafficMode trafficMode = TrafficMode.Go;
    /// <summary><see cref="NodeState.NextPoint"/> when <see cref="nextNode"/> is a junction, otherwise <see cref="NodeState.PreviousPoint"/>.</summary>
    public NodeState nodeState;
    public RoadMode mode = RoadMode.OneWay;
    public string parentPath = "";
    public bool firistNode;
    public bool lastNode;
    /// <summary>Set once a junction's light cycle has written <see cref="trafficMode"/>.</summary>
    public bool trafficNode;

    protected override void OnEnable() => all.Add(this);

    protected override void OnDisable() => all.Remove(this);

    protected override void OnCreate()
    {
        if (previousNode == null)
            Log.Error("previousNode is missing on : " + parentPath + " Node " + name);
        if (nextNode == null)
        {
            Log.Error("NextNode is missing on : " + parentPath + " Node " + name);
            return;
        }
        nodeState = nextNode.GetComponent<WaysControl>() != null ? NodeState.NextPoint : NodeState.PreviousPoint;
    }
}
