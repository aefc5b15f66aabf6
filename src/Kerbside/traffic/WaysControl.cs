using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>
/// A junction joining up to four paths. Its position is the point vehicles drive to; its ways are the path end
/// nodes they leave through. With <see cref="TCActive"/> it runs a traffic-light cycle: each phase is green for
/// <see cref="TrafficTime"/>, then every controlled way shows yellow for 3 s, then the next phase turns green.
/// </summary>
public sealed class WaysControl : Behaviour
{
    private const float YellowTime = 3f;
    private const float ActiveDistance = 300f;

    /// <summary>Number of ways a vehicle may leave through (1 to 4); ways beyond it only take part in the lights.</summary>
    public int ways = 1;
    public Transform way1, way2, way3, way4;
    /// <summary>The road through each way: <see cref="RoadMode.TwoWay"/>, or anything else for one-way.</summary>
    public RoadMode way1Mode, way2Mode, way3Mode, way4Mode = RoadMode.TwoWay;
    public Node[] waysConnected = new Node[4];
    public bool TCActive;
    public int TrafficWays = 2;
    /// <summary>One bit mask per phase: bit j set puts way j+1 in that phase.</summary>
    public int[] trafficNumbers = new int[3];
    /// <summary>The phase that is green, counted from 1.</summary>
    public int TrafficNumber = 1;
    public float TrafficTime;
    public float TrafficTimer;
    public float TrafficWaitTimer = YellowTime;
    public string[] trafficMode = { "Way1", "Way2", "Way3", "Way4" };
    public float stopDistance = 4f;

    private Vector3 _position;

    public Transform Way(int k) => k switch { 1 => way1, 2 => way2, 3 => way3, 4 => way4, _ => null };

    public RoadMode WayMode(int k) => k switch { 1 => way1Mode, 2 => way2Mode, 3 => way3Mode, 4 => way4Mode, _ => RoadMode.OneWay };

    protected override void OnCreate()
    {
        for (int k = 1; k <= 4; k++)
        {
            var way = Way(k);
            if (way == null || ways < k) continue;
            var node = way.GetComponent<Node>();
            if (node != null) node.mode = WayMode(k) == RoadMode.TwoWay ? RoadMode.TwoWay : RoadMode.OnWay;
        }
    }

    protected override void OnStart()
    {
        _position = transform.position;
        for (int k = 1; k <= 4; k++)
        {
            var way = Way(k);
            if (way != null) waysConnected[k - 1] = way.GetComponent<Node>();
        }
        TrafficWaitTimer = YellowTime;
        if (!TCActive) return;
        TrafficTimer = TrafficTime;
        ApplyPhaseStates();
    }

    protected override void OnUpdate()
    {
        if (!TCActive) return;
        if (TrafficReference.DistanceTo(_position) > ActiveDistance) return;
        float dt = Time.deltaTime;
        TrafficTimer = MathX.MoveTowards(TrafficTimer, 0f, dt);
        if (TrafficTimer != 0f) { ApplyPhaseStates(); return; }
        TrafficWaitTimer = MathX.MoveTowards(TrafficWaitTimer, 0f, dt);
        if (TrafficWaitTimer != 0f) { ApplyPhaseStates(); return; }
        if (TrafficNumber >= TrafficWays) TrafficNumber = 0;
        TrafficNumber += 1;
        TrafficTimer = TrafficTime;
        TrafficWaitTimer = YellowTime;
        ApplyPhaseStates();
    }

    /// <summary>Writes every controlled way's light: green for the current phase, red for the others, yellow for all during the yellow time.</summary>
    private void ApplyPhaseStates()
    {
        bool yellow = TrafficWaitTimer != YellowTime;
        int bits = trafficMode.Length;
        for (int i = 0; i < trafficNumbers.Length; i++)
        {
            int mask = trafficNumbers[i];
            for (int j = 0; j < bits && j < waysConnected.Length; j++)
            {
                if ((mask & (1 << j)) == 0) continue;
                var node = waysConnected[j];
                if (node == null) continue;
                node.trafficMode = yellow ? TrafficMode.Wait : i == TrafficNumber - 1 ? TrafficMode.Go : TrafficMode.Stop;
                node.trafficNode = true;
            }
        }
    }
}
