using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Character;

/// <summary>
/// Walks a character round a loop of waypoints with its motor, at a walk. It starts when told to start
/// visiting and stops for good when the character dies; <see cref="hold"/> keeps it where it is for a while
/// (an enemy busy fighting) without losing its place on the loop.
/// </summary>
public class WaypointWalker : Behaviour
{
    public Transform[] waypoints = Array.Empty<Transform>();
    public ThirdPersonCharacter motor;
    /// <summary>A waypoint counts as reached this close (metres, on the ground plane).</summary>
    public float accuracy = 0.8f;
    /// <summary>Forward amount given to the motor: 0.5 is a walk.</summary>
    public float pace = 0.5f;
    /// <summary>Set by <see cref="StartVisiting"/>; the walker moves only while it is set.</summary>
    public bool visiting;
    /// <summary>Someone else drives the motor this frame (the walker keeps its place on the loop).</summary>
    public bool hold;
    public int current;

    protected override void OnCreate() => motor ??= GetComponent<ThirdPersonCharacter>();

    /// <summary>Sets off toward the nearest waypoint and on round the loop from there.</summary>
    public void StartVisiting()
    {
        visiting = true;
        current = Nearest();
    }

    protected override void OnUpdate()
    {
        if (!visiting || hold || motor == null || !motor.isAlive || waypoints.Length == 0) return;
        var to = waypoints[current].position - transform.position;
        to.Y = 0f;
        if (to.Length() < accuracy)
        {
            current = (current + 1) % waypoints.Length;
            to = waypoints[current].position - transform.position;
            to.Y = 0f;
        }
        float len = to.Length();
        motor.Move(len > 1e-4f ? to / len * pace : Vector3.Zero, false, false);
    }

    private int Nearest()
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < waypoints.Length; i++)
        {
            float d = Vector3.DistanceSquared(waypoints[i].position, transform.position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
