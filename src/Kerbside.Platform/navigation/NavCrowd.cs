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

    private static int _frame { get => S._frame; set => S._frame = value; }

    // Agents and obstacles are forgotten with the world; nothing else of the crowd runs as a stage.
    internal static void JoinFrame() => Engine.AddStage(FrameStage.EndOfFrame, static () => { }, Reset);
    private static int[] _head => S._head;
    private static int[] _next { get => S._next; set => S._next = value; }
    private static Vector2[] _pos { get => S._pos; set => S._pos = value; }
    private static Vector2[] _vel { get => S._vel; set => S._vel = value; }
    private static float[] _radius { get => S._radius; set => S._radius = value; }
    private static NavMeshAgent[] _owner { get => S._owner; set => S._owner = value; }
    private static int _count { get => S._count; set => S._count = value; }

    /// <summary>Obstacle discs: x, z and radius.</summary>
    public static Vector3[] discs { get => S.discs; set => S.discs = value; }
    public static int discCount { get => S.discCount; set => S.discCount = value; }

    public static void Reset()
    {
        agents.Clear();
        obstacles.Clear();
        _frame = -1;
        _count = discCount = 0;
    }

    /// <summary>Takes the frame's snapshot once, on the first agent update of a frame.</summary>
    public static void Snapshot()
    {
        if (_frame == Time.frameCount) return;
        _frame = Time.frameCount;
        Array.Fill(_head, -1);
        _count = agents.Count;
        if (_pos.Length < _count)
        {
            int size = Math.Max(_count, _pos.Length * 2);
            _next = new int[size]; _pos = new Vector2[size]; _vel = new Vector2[size];
            _radius = new float[size]; _owner = new NavMeshAgent[size];
        }
        for (int i = 0; i < _count; i++)
        {
            var a = agents[i];
            var p = a.transform.position;
            _pos[i] = new Vector2(p.X, p.Z);
            _vel[i] = new Vector2(a.velocity.X, a.velocity.Z);
            _radius[i] = a.radius;
            _owner[i] = a;
            int h = Hash(Bucket(p.X), Bucket(p.Z));
            _next[i] = _head[h];
            _head[h] = i;
        }
        discCount = 0;
        Span<Vector3> some = stackalloc Vector3[16];
        foreach (var o in obstacles)
        {
            int n = o.Discs(some);
            if (discCount + n > discs.Length) Array.Resize(ref S.discs, Math.Max(discs.Length * 2, discCount + n));
            for (int k = 0; k < n; k++) discs[discCount++] = some[k];
        }
    }

    private static int Bucket(float v) => (int)MathF.Floor(v / BucketSize);

    private static int Hash(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (HashSize - 1));

    /// <summary>Up to buffer.Length other agents near p: their snapshot positions, velocities and radii.</summary>
    public static int Neighbours(NavMeshAgent self, Vector2 p, float range, Span<Vector2> pos, Span<Vector2> vel, Span<float> radius)
    {
        int found = 0, bx = Bucket(p.X), bz = Bucket(p.Y);
        float rangeSq = range * range;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int i = _head[Hash(bx + dx, bz + dz)]; i >= 0; i = _next[i])
                {
                    if (_owner[i] == self || Vector2.DistanceSquared(_pos[i], p) > rangeSq) continue;
                    // Distinct buckets can share a hash slot; only count each agent from its own bucket.
                    if (Bucket(_pos[i].X) != bx + dx || Bucket(_pos[i].Y) != bz + dz) continue;
                    pos[found] = _pos[i]; vel[found] = _vel[i]; radius[found] = _radius[i];
                    if (++found == pos.Length) return found;
                }
        return found;
    }
}
