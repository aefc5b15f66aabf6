using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>A traffic-light pole showing one node's light state; dark when the traffic reference point is over 200 away.</summary>
public sealed class TrafficLight : Behaviour
{
    private const float ShowDistance = 200f;

    /// <summary>The node whose state this light shows.</summary>
    public Transform currentNode;
    public GameObject redLight, yellowLight, greenLight;
    public Node nodeComponent;

    protected internal override void OnStart()
    {
        if (currentNode != null) nodeComponent = currentNode.GetComponent<Node>();
    }

    protected internal override void OnUpdate()
    {
        if (currentNode == null || nodeComponent == null) return;
        if (TrafficReference.DistanceTo(currentNode.position) > ShowDistance)
        {
            Show(false, false, false);
            return;
        }
        switch (nodeComponent.trafficMode)
        {
            case TrafficMode.Stop: Show(true, false, false); break;
            case TrafficMode.Wait: Show(false, true, false); break;
            case TrafficMode.Go: Show(false, false, true); break;
        }
    }

    private void Show(bool red, bool yellow, bool green)
    {
        redLight?.SetActive(red);
        yellowLight?.SetActive(yellow);
        greenLight?.SetActive(green);
    }
}
