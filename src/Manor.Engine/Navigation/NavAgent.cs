using System.Numerics;

namespace Manor.Engine.Navigation;

/// <summary>
/// Walks its object along a path on the navigation grid, once per frame on game time (moved by the
/// <see cref="NavigationSystem"/> after the per-frame calls): it speeds up by <see cref="Acceleration"/>
/// to <see cref="Speed"/>, brakes to stop at <see cref="StoppingDistance"/> from the destination,
/// keeps exactly to the path (so it goes around walls and through doorways) and turns toward where it
/// moves at <see cref="AngularSpeed"/>. It moves in x and z only and keeps its height. It does not
/// collide with anything; the grid decides where it may go.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private NavigationSystem? _system;
    private NavGrid? _plannedOn;
    private int _plannedVersion;
    private int _next;
    private float _speed;
    private bool _hasGoalCell;
    private int _goalCellX;
    private int _goalCellZ;

    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning rate, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Units per second squared for speeding up and braking; 0 or less changes speed at once.</summary>
    public float Acceleration { get; set; } = 8f;

    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the destination instead of stopping dead on it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object toward its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>While stopped the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>A grid of its own; null uses the navigation system's grid (built from the colliders on first need).</summary>
    public NavGrid? Grid { get; set; }

    /// <summary>The destination last asked for.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }
    private Vector3 _destination;

    public bool HasPath { get; private set; }

    /// <summary>Displacement of the last frame over its duration; zero when standing.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Length of the rest of the path (x and z); 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var p = Transform.Position;
            float d = 0;
            var from = new Vector3(p.X, 0, p.Z);
            for (int i = _next; i < _corners.Count; i++)
            {
                var c = new Vector3(_corners[i].X, 0, _corners[i].Z);
                d += Vector3.Distance(from, c);
                from = c;
            }
            return d;
        }
    }

    /// <summary>The current path: start, turning points, end.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    private NavGrid? CurrentGrid => Grid ?? System.GridFor(this);

    private NavigationSystem System => _system ??= Owner.Runtime.GetSystem<NavigationSystem>();

    /// <summary>Plans a path to <paramref name="target"/>. False (and no path: the agent stops) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        var grid = CurrentGrid;
        if (grid is null)
        {
            ResetPath();
            return false;
        }
        // Asked again for the same cell on an unchanged grid (a chase sets it every frame): keep the path, move its end.
        if (HasPath && _hasGoalCell && grid == _plannedOn && grid.Version == _plannedVersion
            && grid.TryGetCell(target, out int gx, out int gz) && gx == _goalCellX && gz == _goalCellZ && grid.IsWalkable(gx, gz))
        {
            _corners[^1] = new Vector3(target.X, grid.FloorY, target.Z);
            return true;
        }
        return Plan(grid);
    }

    private bool Plan(NavGrid grid)
    {
        _plannedOn = grid;
        _plannedVersion = grid.Version;
        if (!grid.FindPath(Transform.Position, _destination, _corners))
        {
            ResetPath();
            return false;
        }
        _hasGoalCell = grid.TryGetCell(_destination, out _goalCellX, out _goalCellZ);
        HasPath = true;
        _next = 1;
        return true;
    }

    /// <summary>Forgets the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        HasPath = false;
        _corners.Clear();
        _next = 0;
        _speed = 0;
        _hasGoalCell = false;
    }

    /// <summary>Places the agent at once and forgets its path. False when the point is off the walkable cells.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        Velocity = Vector3.Zero;
        return CurrentGrid?.IsWalkable(position) ?? false;
    }

    protected internal override void OnEnable() => System.Add(this);

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        Velocity = Vector3.Zero;
        _speed = 0;
    }

    internal void Step(float dt)
    {
        if (!HasPath || IsStopped || dt <= 0)
        {
            Velocity = Vector3.Zero;
            if (IsStopped) _speed = 0;
            return;
        }
        if (_plannedOn is not null && _plannedOn.Version != _plannedVersion && !Plan(_plannedOn))
        {
            Velocity = Vector3.Zero;
            return;
        }

        var start = Transform.Position;
        float remaining = RemainingDistance;
        float toStop = MathF.Max(0f, remaining - StoppingDistance);
        float target = Speed;
        if (AutoBraking && Acceleration > 0) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * toStop));
        _speed = Acceleration > 0 ? MathX.MoveTowards(_speed, target, Acceleration * dt) : target;
        // Never creep: at least a little progress each frame until the stopping point.
        float budget = MathF.Min(toStop, MathF.Max(_speed, 0.05f) * dt);

        var pos = new Vector3(start.X, 0, start.Z);
        while (budget > 1e-7f && _next < _corners.Count)
        {
            var corner = new Vector3(_corners[_next].X, 0, _corners[_next].Z);
            float d = Vector3.Distance(pos, corner);
            if (d <= budget)
            {
                pos = corner;
                budget -= d;
                _next++;
            }
            else
            {
                pos += (corner - pos) / d * budget;
                budget = 0;
            }
        }
        var moved = new Vector3(pos.X - start.X, 0, pos.Z - start.Z);
        Transform.Position = new Vector3(pos.X, start.Y, pos.Z);
        Velocity = moved / dt;

        if (_next >= _corners.Count || RemainingDistance <= StoppingDistance + 1e-4f)
        {
            HasPath = false;
            _speed = 0;
        }
        if (UpdateRotation && moved.LengthSquared() > 1e-12f) TurnToward(moved, dt);
    }

    private void TurnToward(Vector3 direction, float dt)
    {
        float want = MathF.Atan2(direction.X, direction.Z) * MathX.Rad2Deg;
        float yaw = Transform.EulerAngles.Y;
        float delta = MathX.DeltaAngle(yaw, want);
        float maxTurn = AngularSpeed * dt;
        yaw = MathF.Abs(delta) <= maxTurn ? want : yaw + MathF.Sign(delta) * maxTurn;
        Transform.Rotation = MathX.FromEuler(0, yaw, 0);
    }
}
