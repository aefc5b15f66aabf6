using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Navigation;

/// <summary>
/// The live agents and obstacles, and once per frame a snapshot of where they are: agent positions and
/// velocities in a spatial hash, obstacle footprints as discs. Agents steer against the snapshot, so the
/// order in which they update does not change what they see.
/// </summary>
internal static class NavCrowd
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<NavMeshAgent> agents = new();
        public List<NavMeshObstacle> obstacles = new();
        public int _frame = -1;
        public int[] _head = new int[HashSize];
        public int[] _next = new int[256];
        public Vector2[] _pos = new Vector2[256], _vel = new Vector2[256];
        public float[] _radius = new float[256];
        public NavMeshAgent[] _owner = new NavMeshAgent[256];
        public int _count;
        public Vector3[] discs = new Vector3[64];
        public int discCount;
    }

    private static State S => Core.World.Current.crowd;

    public static List<NavMeshAgent> agents => S.agents;
    public static List<NavMeshObstacle> obstacles => S.obstacles;

    /// <summary>Neighbours are looked up in square buckets this wide, 3 × 3 round the asking agent.</summary>
    public const float BucketSize = 6f;
    private const int HashSize = 4096;

    // Agents and obstacles are forgotten with the world; nothing else of the crowd runs as a stage.
    internal static void JoinFrame() => Engine.AddStage(FrameStage.EndOfFrame, static () => { }, Reset);

    /// <summary>Obstacle discs: x, z and radius.</summary>
    public static Vector3[] discs { get => S.discs; set => S.discs = value; }
    public static int discCount { get => S.discCount; set => S.discCount = value; }

    public static void Reset()
    {
        var s = S;
        s.agents.Clear();
        s.obstacles.Clear();
        // The snapshot's slots let go of the agents too, so no agent of an old scene stays reachable through them.
        Array.Clear(s._owner, 0, s._count);
        s._frame = -1;
        s._count = s.discCount = 0;
    }

    /// <summary>An agent stops walking; once none walks, the snapshot lets go of them all (a scene unloading takes every agent).</summary>
    public static void Leave(NavMeshAgent agent)
    {
        var s = S;
        s.agents.Remove(agent);
        if (s.agents.Count > 0) return;
        Array.Clear(s._owner, 0, s._count);
        s._count = 0;
        s._frame = -1;
    }

    /// <summary>Takes the frame's snapshot once, on the first agent update of a frame.</summary>
    public static void Snapshot()
    {
        // Every agent calls this each frame: one look-up of the world, and the snapshot filled through it.
        var s = S;
        if (s._frame == Time.frameCount) return;
        s._frame = Time.frameCount;
        Array.Fill(s._head, -1);
        var agents = s.agents;
        int count = agents.Count;
        // Slots past a smaller crowd would keep agents that have gone.
        if (count < s._count) Array.Clear(s._owner, count, s._count - count);
        s._count = count;
        if (s._pos.Length < count)
        {
            int size = Math.Max(count, s._pos.Length * 2);
            s._next = new int[size]; s._pos = new Vector2[size]; s._vel = new Vector2[size];
            s._radius = new float[size]; s._owner = new NavMeshAgent[size];
        }
        int[] head = s._head, next = s._next;
        Vector2[] pos = s._pos, vel = s._vel;
        for (int i = 0; i < count; i++)
        {
            var a = agents[i];
            var p = a.transform.position;
            pos[i] = new Vector2(p.X, p.Z);
            vel[i] = new Vector2(a.velocity.X, a.velocity.Z);
            s._radius[i] = a.radius;
            s._owner[i] = a;
            int h = Hash(Bucket(p.X), Bucket(p.Z));
            next[i] = head[h];
            head[h] = i;
        }
        int discCount = 0;
        Span<Vector3> some = stackalloc Vector3[16];
        foreach (var o in s.obstacles)
        {
            int n = o.Discs(some);
            if (discCount + n > s.discs.Length) Array.Resize(ref s.discs, Math.Max(s.discs.Length * 2, discCount + n));
            for (int k = 0; k < n; k++) s.discs[discCount++] = some[k];
        }
        s.discCount = discCount;
    }

    private static int Bucket(float v) => (int)MathF.Floor(v / BucketSize);

    private static int Hash(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (HashSize - 1));

    /// <summary>Up to buffer.Length other agents near p: their snapshot positions, velocities and radii.</summary>
    public static int Neighbours(NavMeshAgent self, Vector2 p, float range, Span<Vector2> pos, Span<Vector2> vel, Span<float> radius)
    {
        var s = S;
        int[] head = s._head, next = s._next;
        Vector2[] at = s._pos;
        int found = 0, bx = Bucket(p.X), bz = Bucket(p.Y);
        float rangeSq = range * range;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int i = head[Hash(bx + dx, bz + dz)]; i >= 0; i = next[i])
                {
                    if (s._owner[i] == self || Vector2.DistanceSquared(at[i], p) > rangeSq) continue;
                    // Distinct buckets can share a hash slot; only count each agent from its own bucket.
                    if (Bucket(at[i].X) != bx + dx || Bucket(at[i].Y) != bz + dz) continue;
                    pos[found] = at[i]; vel[found] = s._vel[i]; radius[found] = s._radius[i];
                    if (++found == pos.Length) return found;
                }
        return found;
    }
}
