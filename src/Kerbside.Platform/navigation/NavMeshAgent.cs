using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Navigation;

/// <summary>
/// A walker on the scene's <see cref="NavMesh"/>. Setting a destination plans at once (A* over the cells,
/// then the funnel), so <see cref="pathPending"/> is never true. Every frame the agent finds the cell its object
/// stands on (its transform is the truth: whatever else moves it, the agent follows); it pulls its path tight
/// again from there when it has come to another cell, was stopped by the map's edge or reaches the next corner,
/// and otherwise keeps the corners it has. It wants to walk toward the next corner at <see cref="speed"/>,
/// braking so that it comes to rest once the remaining
/// distance is within <see cref="stoppingDistance"/>, and picks among nearby velocities the one closest to
/// that wish that does not run into other agents or enabled obstacles within the next second and a half.
/// With <see cref="updatePosition"/> it moves its object (kept on the map, at the map's height); with
/// <see cref="updateRotation"/> it turns it toward where it walks at <see cref="angularSpeed"/>.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Walking speed, units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning speed of the object, degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>How fast the velocity changes, units per second squared.</summary>
    public float acceleration = 8f;
    /// <summary>The agent stops once the way left to its destination is this short.</summary>
    public float stoppingDistance;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Area kinds the agent may walk on.</summary>
    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;
    /// <summary>While set the agent keeps its path but stands still.</summary>
    public bool isStopped;

    /// <summary>How far ahead the avoidance looks, seconds.</summary>
    public const float AvoidHorizon = 1.5f;

    private Vector3 _destination;
    private bool _hasPath;
    private int _mapVersion = -1;
    private int _cell = -1;
    private int[] _corridor = new int[16];
    private int _corridorCount, _corridorAt;
    private readonly NavMeshPath _path = new();
    private float _remaining;
    // What the corners were pulled from: the cell and corridor place, and the length beyond the first corner.
    private int _pulledCell = -1, _pulledAt = -1;
    private float _beyondCorner;
    private bool _slid;
    private Vector3 _desired, _velocity;

    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Plans are made at once, so no path is ever waiting to be computed.</summary>
    public bool pathPending => false;
    public bool hasPath => _hasPath;
    /// <summary>Length of the way left along the path; 0 without one.</summary>
    public float remainingDistance => _hasPath ? _remaining : 0f;
    /// <summary>The velocity the agent wants this frame (before avoidance), on the ground plane.</summary>
    public Vector3 desiredVelocity => _desired;
    /// <summary>The velocity the agent moves at.</summary>
    public Vector3 velocity => _velocity;
    /// <summary>Where the agent stands on the map.</summary>
    public Vector3 nextPosition => transform.position;
    public bool isOnNavMesh => _cell >= 0;
    /// <summary>The path's corners from the agent's position to the destination (allocates; for tools and tests).</summary>
    public Vector3[] pathCorners => _path.corners;

    protected override void OnEnable()
    {
        NavCrowd.agents.Add(this);
        _mapVersion = -1;
    }

    protected override void OnDisable()
    {
        NavCrowd.Leave(this);
        _velocity = _desired = Vector3.Zero;
    }

    /// <summary>Plans a way to the walkable point nearest target; false (and no path) when there is none or the agent is not live.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        if (!isActiveAndEnabled || NavMesh.planner == null) { ClearPath(); return false; }
        SyncMap();
        var from = transform.position;
        // Where it stands now: it may have been put somewhere else since its last frame.
        _cell = NavMesh.Locate(from, _cell, areaMask);
        if (_cell < 0) _cell = NavMesh.Nearest(from, radius + 2f, areaMask, out from, out _);
        int to = NavMesh.Nearest(target, NavMesh.SnapDistance, areaMask, out var end, out _);
        if (_cell < 0 || to < 0 || !NavMesh.planner.Plan(_cell, from, to, end, areaMask, radius, _path)) { ClearPath(); return false; }
        _destination = end;
        var planner = NavMesh.planner;
        if (_corridor.Length < planner.corridorCount) _corridor = new int[Math.Max(planner.corridorCount, _corridor.Length * 2)];
        Array.Copy(planner.corridor, _corridor, planner.corridorCount);
        _corridorCount = planner.corridorCount;
        _corridorAt = 0;
        _hasPath = true;
        // The plan pulled the path tight from here already.
        Pulled();
        Steer(from, pull: false);
        return true;
    }

    /// <summary>Back to a fresh copy's agent before a parked one walks again: no path, no target, at rest, not yet placed on the map.</summary>
    public void Renew(NavMeshAgent from)
    {
        isStopped = from.isStopped;
        updatePosition = from.updatePosition;
        updateRotation = from.updateRotation;
        _destination = from._destination;
        _cell = -1;
        _mapVersion = -1;
        _beyondCorner = 0f;
        _slid = false;
        _velocity = Vector3.Zero;
        ClearPath();
    }

    /// <summary>Forgets the path; the agent slows to a stop.</summary>
    public void ResetPath() => ClearPath();

    /// <summary>Puts the agent at the walkable point nearest p without walking there, dropping its path.</summary>
    public bool Warp(Vector3 p)
    {
        SyncMap();
        int cell = NavMesh.Nearest(p, NavMesh.SnapDistance, areaMask, out var on, out _);
        if (cell < 0) return false;
        _cell = cell;
        transform.position = on;
        _velocity = Vector3.Zero;
        ClearPath();
        return true;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _pulledCell = _pulledAt = -1;
        _corridorCount = _corridorAt = 0;
        _path.Clear();
        _remaining = 0f;
        _desired = Vector3.Zero;
    }

    /// <summary>A new map invalidates the cell and the corridor; the destination is planned again.</summary>
    private void SyncMap()
    {
        if (_mapVersion == NavMesh.version) return;
        _mapVersion = NavMesh.version;
        _cell = -1;
        if (_hasPath)
        {
            _hasPath = false;
            _corridorCount = 0;
            SetDestination(_destination);
        }
    }

    protected override void OnUpdate()
    {
        if (NavMesh.planner == null) { _desired = _velocity = Vector3.Zero; return; }
        NavCrowd.Snapshot();
        SyncMap();
        float dt = Time.deltaTime;
        var pos = transform.position;
        _cell = NavMesh.Locate(pos, _cell, areaMask);
        if (_cell < 0) _cell = NavMesh.Nearest(pos, radius + 2f, areaMask, out pos, out _);
        if (_cell < 0) { _desired = _velocity = Vector3.Zero; return; }

        if (_hasPath) FollowCorridor(pos);
        if (_hasPath) Steer(pos, pull: _slid || _cell != _pulledCell || _corridorAt != _pulledAt || NearCorner(pos));
        _slid = false;
        if (dt <= 0f) return;

        var p = new Vector2(pos.X, pos.Z);
        Span<Vector2> npos = stackalloc Vector2[MaxNeighbours];
        Span<Vector2> nvel = stackalloc Vector2[MaxNeighbours];
        Span<float> nrad = stackalloc float[MaxNeighbours];
        Span<int> near = stackalloc int[MaxDiscs];
        int n = NavCrowd.Neighbours(this, p, NavCrowd.BucketSize, npos, nvel, nrad);
        int discs = NearDiscs(p, near);

        // A stopped agent holds its ground; a walking or waiting one steers round the others.
        var choice = isStopped ? Vector3.Zero : Avoid(p, _desired, n, npos, nvel, nrad, discs, near);
        _velocity = MathX.MoveTowards(_velocity, choice, acceleration * dt);
        if (_velocity.LengthSquared() < 1e-8f) _velocity = Vector3.Zero;

        var next = pos + _velocity * dt;
        if (!isStopped)
        {
            // Step out of whoever it overlaps: half the overlap with another agent, all of it with an obstacle.
            var o = Vector2.Zero;
            for (int i = 0; i < n; i++) o += Separation(p, npos[i], radius + nrad[i]) * 0.5f;
            for (int i = 0; i < discs; i++) { var d = NavCrowd.discs[near[i]]; o += Separation(p, new Vector2(d.X, d.Y), radius + d.Z); }
            next.X += o.X;
            next.Z += o.Y;
        }
        int cell = NavMesh.Locate(next, _cell, areaMask);
        if (cell < 0)
        {
            // Slide along the edge of the cell it stands on instead of stepping off the map.
            ref var c = ref NavMesh.map.cells[_cell];
            next.X = Math.Clamp(next.X, c.x0, c.x1);
            next.Z = Math.Clamp(next.Z, c.z0, c.z1);
            _velocity = dt > 0f ? (next - pos) / dt : Vector3.Zero;
            _velocity.Y = 0f;
            cell = _cell;
            _slid = true;
        }
        next.Y = NavMesh.map.cells[cell].y;
        _cell = cell;

        if (updatePosition) transform.position = next;
        if (updateRotation && _velocity.LengthSquared() > 0.01f)
        {
            var look = MathX.LookRotation(new Vector3(_velocity.X, 0f, _velocity.Z));
            transform.rotation = MathX.RotateTowards(transform.rotation, look, angularSpeed * dt);
        }
    }

    /// <summary>Moves along the corridor to the cell the agent now stands in, or plans again if it has left it.</summary>
    private void FollowCorridor(Vector3 pos)
    {
        if (_corridor[_corridorAt] == _cell) return;
        for (int i = _corridorAt + 1; i < _corridorCount; i++)
            if (_corridor[i] == _cell) { _corridorAt = i; return; }
        var target = _destination;
        SetDestination(target);
    }

    /// <summary>Whether the agent has come within its radius of the next corner, where the way bends.</summary>
    private bool NearCorner(Vector3 pos)
    {
        if (_path.count < 2) return true;
        var c = _path.points[1];
        float dx = c.X - pos.X, dz = c.Z - pos.Z;
        return dx * dx + dz * dz < radius * radius;
    }

    /// <summary>Notes what the path's corners were just pulled from, and the way along them.</summary>
    private void Pulled()
    {
        _pulledCell = _cell;
        _pulledAt = _corridorAt;
        _remaining = _path.length;
        _beyondCorner = _remaining - Vector3.Distance(_path.points[0], _path.points[1]);
    }

    /// <summary>
    /// Works out the wished velocity toward the path's next corner from pos, pulling the path tight from pos first
    /// when asked; otherwise the corners stay and only the way to the first of them is measured again.
    /// </summary>
    private void Steer(Vector3 pos, bool pull)
    {
        if (pull)
        {
            NavMesh.planner.Funnel(pos, _corridor, _corridorAt, _corridorCount - _corridorAt, _destination, radius, _path);
            Pulled();
        }
        else if (_path.points[0] != pos)
        {
            _path.points[0] = pos;
            _remaining = Vector3.Distance(pos, _path.points[1]) + _beyondCorner;
        }
        var to = (_path.count > 1 ? _path.points[1] : _destination) - pos;
        to.Y = 0f;
        float d = to.Length();
        float left = _remaining - stoppingDistance;
        if (left <= 0.01f || d < 1e-4f) { _desired = Vector3.Zero; return; }
        // Brake so as to come to rest where the stopping distance begins.
        float v = MathF.Min(speed, MathF.Sqrt(2f * acceleration * left));
        _desired = to / d * v;
    }

    // ---- avoidance: sampled velocities scored against the frame's snapshot ----

    private static readonly float[] Turns = { 0f, 20f, -20f, 40f, -40f, 65f, -65f, 90f, -90f, 130f, -130f };

    private const int MaxNeighbours = 12, MaxDiscs = 16;
    private const float StandPenalty = 0.6f;

    /// <summary>The obstacle discs within reach of the next second and a half of walking.</summary>
    private int NearDiscs(Vector2 p, Span<int> near)
    {
        float range = radius + speed * AvoidHorizon;
        int found = 0, count = NavCrowd.discCount;
        var discs = NavCrowd.discs;
        for (int i = 0; i < count && found < near.Length; i++)
        {
            var d = discs[i];
            if (Vector2.DistanceSquared(new Vector2(d.X, d.Y), p) < (range + d.Z) * (range + d.Z)) near[found++] = i;
        }
        return found;
    }

    private Vector3 Avoid(Vector2 p, Vector3 wish, int n, Span<Vector2> npos, Span<Vector2> nvel, Span<float> nrad, int discs, Span<int> near)
    {
        var w = new Vector2(wish.X, wish.Z);
        float wishSpeed = w.Length();
        // Nobody near, or waiting at its goal (those walking past steer round it).
        if ((n == 0 && discs == 0) || wishSpeed < 1e-3f) return wish;
        var current = new Vector2(_velocity.X, _velocity.Z);
        float pace = MathF.Max(wishSpeed, 0.5f * speed);
        var heading = w / wishSpeed;
        var best = Vector2.Zero;
        float bestScore = Score(p, Vector2.Zero, w, current, n, npos, nvel, nrad, discs, near);
        foreach (float turn in Turns)
            for (int s = 0; s < 2; s++)
            {
                float a = turn * MathX.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
                // Positive turns go to the right (clockwise seen from above), which walkers prefer when they meet.
                var dir = new Vector2(heading.X * cos + heading.Y * sin, -heading.X * sin + heading.Y * cos);
                var v = dir * (s == 0 ? pace : pace * 0.5f);
                float score = Score(p, v, w, current, n, npos, nvel, nrad, discs, near) + (turn < 0f ? 0.05f : 0f);
                if (score < bestScore) { bestScore = score; best = v; }
            }
        return new Vector3(best.X, 0f, best.Y);
    }

    private static Vector2 Separation(Vector2 p, Vector2 other, float reach)
    {
        var d = p - other;
        float l = d.Length();
        if (l >= reach) return Vector2.Zero;
        if (l < 1e-4f) return new Vector2(reach, 0f) * 0.5f;
        return d / l * (reach - l);
    }

    /// <summary>Lower is better: how far v strays from the wish, how soon it collides, and whether it leaves the map.</summary>
    private float Score(Vector2 p, Vector2 v, Vector2 wish, Vector2 current, int n, Span<Vector2> npos, Span<Vector2> nvel, Span<float> nrad, int discs, Span<int> near)
    {
        // Nothing met after the agent would have come to rest at its goal counts.
        float speedOf = v.Length();
        float horizon = speedOf < 1e-3f ? AvoidHorizon : MathF.Min(AvoidHorizon, (_remaining + radius) / speedOf);
        float tc = horizon;
        for (int i = 0; i < n; i++)
        {
            // Two walkers each take half the turn (reciprocal velocity obstacles): judge 2v − current against the
            // other's velocity. One standing still will not turn, so it is passed like a post.
            bool walking = nvel[i].LengthSquared() > 0.01f;
            tc = MathF.Min(tc, TimeToHit(npos[i] - p, walking ? 2f * v - current - nvel[i] : v, radius + nrad[i]));
        }
        for (int i = 0; i < discs; i++)
        {
            var d = NavCrowd.discs[near[i]];
            tc = MathF.Min(tc, TimeToHit(new Vector2(d.X, d.Y) - p, v, radius + d.Z));
        }
        float score = Vector2.Distance(v, wish) / MathF.Max(speed, 0.1f) + 2.5f * (horizon - MathF.Min(tc, horizon)) / AvoidHorizon;
        // Standing still must cost more than stepping sideways, or two walkers that touch wait for each other for good.
        if (speedOf < 1e-3f) score += StandPenalty;
        if (v != Vector2.Zero)
        {
            var ahead = p + v * 0.6f;
            if (NavMesh.Locate(new Vector3(ahead.X, transform.position.Y, ahead.Y), _cell, areaMask) < 0) score += 3f;
        }
        return score;
    }

    /// <summary>First time at which a disc at offset rel, approached at relative velocity v, comes within reach; the horizon if never.</summary>
    private static float TimeToHit(Vector2 rel, Vector2 v, float reach)
    {
        float c = rel.LengthSquared() - reach * reach;
        float b = Vector2.Dot(rel, v);
        if (c < 0f) return b > 0f ? 0f : AvoidHorizon;
        float a = v.LengthSquared();
        if (b <= 0f || a < 1e-8f) return AvoidHorizon;
        float disc = b * b - a * c;
        if (disc < 0f) return AvoidHorizon;
        return MathF.Min(AvoidHorizon, (b - MathF.Sqrt(disc)) / a);
    }
}
