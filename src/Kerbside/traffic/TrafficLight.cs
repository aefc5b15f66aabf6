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

    // The lenses last lit (0 none, 1 red, 2 yellow, 3 green) and on which objects, so a steady light costs no switching.
    private int _lit = -1;
    private GameObject _litRed, _litYellow, _litGreen;

    protected override void OnStart()
    {
        if (currentNode != null) nodeComponent = currentNode.GetComponent<Node>();
    }

    protected override void OnUpdate()
    {
        if (currentNode == null || nodeComponent == null) return;
        if (TrafficReference.DistanceTo(currentNode.position) > ShowDistance)
        {
            Show(0);
            return;
        }
        switch (nodeComponent.trafficMode)
        {
            case TrafficMode.Stop: Show(1); break;
            case TrafficMode.Wait: Show(2); break;
            case TrafficMode.Go: Show(3); break;
        }
    }

    private void Show(int lens)
    {
        if (lens == _lit && redLight == _litRed && yellowLight == _litYellow && greenLight == _litGreen) return;
        _lit = lens;
        _litRed = redLight;
        _litYellow = yellowLight;
        _litGreen = greenLight;
        redLight?.SetActive(lens == 1);
        yellowLight?.SetActive(lens == 2);
        greenLight?.SetActive(lens == 3);
    }
}
