using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh to a destination: along the shortest path, speeding up
/// and braking at <see cref="Acceleration"/>, stopping <see cref="StoppingDistance"/> short, turning at
/// <see cref="AngularSpeed"/>, and keeping <see cref="Radius"/> away from other agents. It moves the
/// transform directly (its position is the agent's feet); a kinematic body on the object follows.
/// An agent enabled farther than <see cref="NavMesh.PlacementTolerance"/> from the mesh stays off it
/// and does not move until it is warped or moved back near the mesh.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed, metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Fastest turn while <see cref="UpdateRotation"/> is on, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>How fast the agent speeds up and brakes, metres per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>The agent stops once its remaining distance is at most this, metres.</summary>
    public float StoppingDistance;

    /// <summary>Other agents keep at least the sum of both radii away, metres.</summary>
    public float Radius = 0.5f;

    /// <summary>Whether the agent turns its object toward the way it walks.</summary>
    public bool UpdateRotation = true;

    // Run-time state: never set by scene files, never copied into clones.
    // The path and the buffer the next path is planned in; they swap when a plan succeeds. Made with
    // the agent, so that a bot's first path in the middle of play allocates nothing.
    [RuntimeState] private List<Vector3> _corners = new(PreparedCorners);
    [RuntimeState] private List<Vector3> _scratch = new(PreparedCorners);
    [RuntimeState] private int _next;            // index of the corner being walked to
    [RuntimeState] private float _tail;          // path length from corner _next to the end
    [RuntimeState] private bool _hasPath;
    [RuntimeState] private bool _arrived;
    [RuntimeState] private bool _isStopped;
    [RuntimeState] private bool _onMesh;
    [RuntimeState] private bool _moved;
    [RuntimeState] private bool _turned;
    [RuntimeState] private Quaternion _turn;      // the rotation this frame's turn leaves, written with the position
    [RuntimeState] private int _region = -1;
    [RuntimeState] private Vector3 _position;    // where the agent is on the mesh
    [RuntimeState] private Vector3 _written;     // the transform position the agent last wrote or saw
    [RuntimeState] private Vector3 _destination;
    [RuntimeState] private Vector3 _heading;     // unit horizontal direction of travel
    [RuntimeState] private float _speed;

    /// <summary>The point the agent walks to (moved onto the mesh); its own position while it has no path.</summary>
    public Vector3 Destination => _hasPath ? _destination : Transform.Position;

    /// <summary>Length of the path still to go; 0 while the agent has no path.</summary>
    public float RemainingDistance => _hasPath && _onMesh ? Vector3.Distance(_position, Corners[_next]) + _tail : 0f;

    /// <summary>Whether the agent has a path (it keeps it after arriving, until a new destination or <see cref="ResetPath"/>).</summary>
    public bool HasPath => _hasPath;

    /// <summary>Current velocity, metres per second (horizontal).</summary>
    public Vector3 Velocity => _heading * _speed;

    /// <summary>Enabled, and standing on the world's navigation mesh.</summary>
    public bool IsOnNavMesh => _onMesh && IsActiveAndEnabled;

    /// <summary>While true the agent brakes to a halt and stays, keeping its path.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    /// <summary>The corners of the current path from where it was planned; empty without a path.</summary>
    public IReadOnlyList<Vector3> PathCorners => Corners;

    internal Vector3 SimPosition => _position;

    internal int Region => _region;

    // Corners each path buffer holds before it grows.
    private const int PreparedCorners = 32;

    private List<Vector3> Corners => _corners;

    /// <summary>
    /// Plans the shortest path to <paramref name="target"/>, moved to the nearest walkable point of the
    /// agent's region within <see cref="NavMesh.DestinationRange"/>. False, leaving the current path as it
    /// is, if the agent is disabled or off the mesh, or no point of its region is that near the target.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = CurrentMesh();
        if (mesh is null || !IsActiveAndEnabled) return false;
        Sync(mesh);
        if (!_onMesh) return false;
        if (!mesh.Sample(target, NavMesh.DestinationRange, _region, out var hit)) return false;
        if (!mesh.FindPath(_position, hit.Position, _scratch)) return false;
        (_corners, _scratch) = (_scratch, _corners);
        _destination = hit.Position;
        _hasPath = true;
        _arrived = false;
        BeginPath();
        return true;
    }

    /// <summary>Forgets the path; the agent brakes where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _arrived = false;
        Corners.Clear();
    }

    /// <summary>
    /// Moves the agent to the walkable point nearest <paramref name="point"/> (within
    /// <see cref="NavMesh.PlacementTolerance"/>) at once, without a path. False, changing nothing, if there is none.
    /// </summary>
    public bool Warp(Vector3 point)
    {
        var mesh = CurrentMesh();
        if (mesh is null || !mesh.Sample(point, NavMesh.PlacementTolerance, -1, out var hit)) return false;
        ResetPath();
        _speed = 0;
        PlaceAt(hit);
        WriteNow();
        return true;
    }

    protected override void OnEnable()
    {
        var system = World.Current.GetSystem<NavMeshSystem>();
        system.AddAgent(this);
        _speed = 0;
        _heading = Vector3.Zero;
        _onMesh = false;
        _written = Transform.Position;
        if (system.Mesh is { } mesh) TryPlace(mesh, snap: true);
    }

    protected override void OnDisable()
    {
        World.Current.GetSystem<NavMeshSystem>().RemoveAgent(this);
        ResetPath();
        _speed = 0;
        _onMesh = false;
    }

    // ---- driven by NavMeshSystem ----

    internal void OnMeshChanged(NavMesh? mesh)
    {
        bool replan = _hasPath;
        var destination = _destination;
        ResetPath();
        _onMesh = false;
        _speed = 0;
        if (mesh is null) return;
        _written = Transform.Position;
        if (TryPlace(mesh, snap: true) && replan) SetDestination(destination);
    }

    internal void Step(NavMesh mesh, float dt)
    {
        Sync(mesh);
        _moved = false;
        if (!_onMesh) { _speed = 0; return; }

        float desired = 0;
        if (_hasPath && !_isStopped && !_arrived)
        {
            float remaining = RemainingDistance;
            float stop = MathF.Max(0, StoppingDistance);
            if (remaining <= stop + 1e-4f) _arrived = true;
            else
            {
                // Brake in time to halt at the stopping distance.
                float a = MathF.Max(0, Acceleration);
                desired = MathF.Min(MathF.Max(0, Speed), MathF.Sqrt(2f * a * (remaining - stop)));
            }
        }
        float maxChange = MathF.Max(0, Acceleration) * dt;
        _speed = desired > _speed ? MathF.Min(desired, _speed + maxChange) : MathF.Max(desired, _speed - maxChange);
        if (_speed <= 0) { _speed = 0; return; }

        if (_hasPath) WalkAlongPath(mesh, _speed * dt);
        else MoveOnMesh(mesh, new Vector2(_heading.X, _heading.Z) * (_speed * dt));
        if (UpdateRotation) Turn(dt);
    }

    internal void Push(NavMesh mesh, Vector2 offset) => MoveOnMesh(mesh, offset);

    /// <summary>An agent that bumps into one that has arrived at (nearly) the same destination has arrived too: a crowd settles instead of shoving.</summary>
    internal static void ShareArrival(NavMeshAgent a, NavMeshAgent b)
    {
        if (a._arrived == b._arrived || !a._hasPath || !b._hasPath) return;
        float near = a.Radius + b.Radius;
        if (Vector3.DistanceSquared(a._destination, b._destination) > near * near) return;
        a._arrived = b._arrived = true;
    }

    /// <summary>Both agents are walking, and each toward the other (<paramref name="dir"/> points from <paramref name="a"/> to <paramref name="b"/>).</summary>
    internal static bool HeadOn(NavMeshAgent a, NavMeshAgent b, Vector2 dir)
    {
        if (a._speed <= 0 || b._speed <= 0) return false;
        float ta = a._heading.X * dir.X + a._heading.Z * dir.Y;
        float tb = b._heading.X * dir.X + b._heading.Z * dir.Y;
        return ta > 0.7f && tb < -0.7f;
    }

    internal void WriteTransform(NavMesh mesh)
    {
        bool turned = _turned;
        _turned = false;
        if (!_moved)
        {
            if (turned) Transform.Rotation = _turn;
            return;
        }
        int cell = mesh.CellOf(_position.X, _position.Z);
        if (cell >= 0 && mesh.Walkable[cell]) _position.Y = mesh.HeightAt(_position.X, _position.Z, cell);
        // Position and rotation at once: each change of the object marks its whole subtree changed.
        if (turned) Transform.SetPositionAndRotation(_position, _turn);
        else Transform.Position = _position;
        _written = Transform.Position;
    }

    internal void AddPathLines(List<NavDebugLine> into)
    {
        if (!_hasPath || !_onMesh) return;
        var corners = Corners;
        var from = _position;
        for (int i = _next; i < corners.Count; i++)
        {
            into.Add(new NavDebugLine(from, corners[i]));
            from = corners[i];
        }
    }

    // ---- internals ----

    private static NavMesh? CurrentMesh() => World.Current.FindSystem<NavMeshSystem>()?.Mesh;

    /// <summary>Takes in a move of the transform made by someone else since the agent last wrote it.</summary>
    private void Sync(NavMesh mesh)
    {
        var now = Transform.Position;
        if (Vector3.DistanceSquared(now, _written) < 1e-6f) return;
        _written = now;
        bool hadPath = _hasPath;
        var destination = _destination;
        if (!TryPlace(mesh, snap: false))
        {
            _speed = 0;
            return;
        }
        if (hadPath && !_arrived)
        {
            // Re-plan from where it was put; if that fails the old path still leads there.
            if (mesh.FindPath(_position, destination, _scratch))
            {
                (_corners, _scratch) = (_scratch, _corners);
                BeginPath();
            }
        }
    }

    /// <summary>Puts the agent on the mesh if its transform is within tolerance of it; with <paramref name="snap"/> the transform moves onto the mesh at once.</summary>
    private bool TryPlace(NavMesh mesh, bool snap)
    {
        if (!mesh.Sample(_written, NavMesh.PlacementTolerance, -1, out var hit))
        {
            _onMesh = false;
            _region = -1;
            return false;
        }
        PlaceAt(hit);
        if (snap) WriteNow();
        return true;
    }

    private void PlaceAt(NavMeshHit hit)
    {
        if (_onMesh && hit.Region != _region) ResetPath();
        _position = hit.Position;
        _region = hit.Region;
        _onMesh = true;
    }

    private void WriteNow()
    {
        Transform.Position = _position;
        _written = Transform.Position;
    }

    private void BeginPath()
    {
        var corners = Corners;
        _next = corners.Count > 1 ? 1 : 0;
        _tail = 0;
        for (int i = _next + 1; i < corners.Count; i++) _tail += Vector3.Distance(corners[i - 1], corners[i]);
    }

    private void WalkAlongPath(NavMesh mesh, float travel)
    {
        var corners = Corners;
        int last = corners.Count - 1;
        while (travel > 1e-6f)
        {
            var target = corners[_next];
            var to = new Vector2(target.X - _position.X, target.Z - _position.Z);
            float d = to.Length();
            if (d > 1e-5f) _heading = new Vector3(to.X / d, 0, to.Y / d);
            if (d > travel)
            {
                MoveOnMesh(mesh, to * (travel / d));
                return;
            }
            MoveOnMesh(mesh, to);
            travel -= d;
            if (_next == last) return;
            _tail -= Vector3.Distance(corners[_next], corners[_next + 1]);
            if (_tail < 0) _tail = 0;
            _next++;
        }
    }

    /// <summary>
    /// Moves by <paramref name="offset"/> if that stays on walkable cells, else slides along whichever
    /// axis does. Only across the mesh: walking and the crowd's pushes read no height, and
    /// <see cref="WriteTransform"/> puts the agent on the mesh's surface where it ends the frame.
    /// </summary>
    private void MoveOnMesh(NavMesh mesh, Vector2 offset)
    {
        if (offset.LengthSquared() < 1e-12f) return;
        float x = _position.X + offset.X, z = _position.Z + offset.Y;
        if (!Walkable(mesh, x, z))
        {
            if (Walkable(mesh, x, _position.Z)) z = _position.Z;
            else if (Walkable(mesh, _position.X, z)) x = _position.X;
            else return;
        }
        _position.X = x;
        _position.Z = z;
        _moved = true;

        static bool Walkable(NavMesh mesh, float x, float z)
        {
            int cell = mesh.CellOf(x, z);
            return cell >= 0 && mesh.Walkable[cell];
        }
    }

    private void Turn(float dt)
    {
        if (_heading.LengthSquared() < 0.5f) return;
        var current = Transform.Rotation;
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(_heading.X, _heading.Z));
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, goal)));
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle < 1e-3f) return;
        float maxTurn = MathF.Max(0, AngularSpeed) * dt;
        // Written by WriteTransform once the crowd has been kept apart, with the position.
        _turn = angle <= maxTurn ? goal : Quaternion.Slerp(current, goal, maxTurn / angle);
        _turned = true;
    }
}
