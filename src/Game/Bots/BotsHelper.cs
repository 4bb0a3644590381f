using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Bots;

/// <summary>
/// A bot spawner beyond the wall: while it runs it takes a bot from the shared pool every
/// <c>_botSpawnThreshold</c> seconds, places it on a random point of its spawn line and starts it
/// climbing or walking to the wall. It also holds the routes its bots climb and the points at the
/// wall's foot they walk to, and the list of its living bots.
/// </summary>
public sealed class BotsHelper : SingleMono
{
    /// <summary>How the spawner's bots start.</summary>
    public enum BotsType
    {
        /// <summary>Climbing the wall at once from the spawn point.</summary>
        OnWall = 0,
        /// <summary>Walking to a point at the wall's foot, then climbing.</summary>
        WalkToWall = 1,
    }

    [In] private WaitSystem _wait = null!;

    /// <summary>True: starts by itself when the level starts; false: only a trigger volume starts it.</summary>
    private bool _triggerByMiself;
    /// <summary>Climbing routes: each entry's direct children, in order, are its waypoints.</summary>
    private List<Transform> _waypointsWall = new();
    /// <summary>Points at the wall's foot.</summary>
    private List<Transform> _waypointsFloor = new();
    /// <summary>Direction of the spawn line; its length scales the spread.</summary>
    private Vector3 _spawnAxis;
    private Bot _botTemplate = null!;
    private float _startDelay;
    private float _stopAfterSeconds;
    private float _botSpawnThreshold;
    private float _xRandomThreshold;
    private BotsType _botType;

    // More bots than a spawner of a busy level has alive at once: a spawn then grows no list.
    private const int PreparedBots = 64;

    [RuntimeState] private readonly List<Bot> _bots = new(PreparedBots);
    // Each route's waypoints, gathered when the scene starts: a spawn hands out one of these.
    [RuntimeState] private Transform[][] _routes = [];
    [RuntimeState] private RoutineHandle? _spawnRoutine;
    [RuntimeState] private Func<Bot> _cloneTemplate = null!;
    [RuntimeState] private Action _beginSpawning = null!, _stopSpawning = null!;
    [RuntimeState] private WaitForSeconds _period = null!;
    // Spawning loops, each run again once it has stopped; a second loop runs while the first still does.
    [RuntimeState] private readonly List<SpawnLoop> _loops = new(2);

    public override void OnSyncStart()
    {
        _cloneTemplate = CloneTemplate;
        _beginSpawning = BeginSpawning;
        _stopSpawning = StopSpawning;
        _period = new WaitForSeconds(_botSpawnThreshold);
        _loops.Add(new SpawnLoop(this));
        Transform.ReserveChildren(Transform.ChildCount + PreparedBots);
        _routes = new Transform[_waypointsWall.Count][];
        for (int r = 0; r < _routes.Length; r++)
        {
            var route = _waypointsWall[r];
            var points = new Transform[route.ChildCount];
            for (int i = 0; i < points.Length; i++) points[i] = route.GetChild(i);
            _routes[r] = points;
        }
        _signalBus.Sub<StartMenu.OnStartLevel>(_ =>
        {
            if (_triggerByMiself) _wait.WaitRoutine(_startDelay, _beginSpawning);
        });
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(_ => StopSpawning());
    }

    /// <summary>Starts spawning now (from a trigger volume), if this spawner's own object is active.</summary>
    public void StartSpawning()
    {
        if (SceneObject.ActiveSelf) BeginSpawning();
    }

    /// <summary>
    /// A random climbing route: the direct children of a random entry of the route list, in order, as
    /// they were when the scene started. Bots share the array; no one writes to it.
    /// </summary>
    public Transform[] ReturnWaypoints() =>
        _routes.Length == 0 ? [] : _routes[GameRandom.Range(0, _routes.Length)];

    /// <summary>A random point at the wall's foot, or null when the spawner has none.</summary>
    public Transform? ReturnRandomSpawner() =>
        _waypointsFloor.Count == 0 ? null : _waypointsFloor[GameRandom.Range(0, _waypointsFloor.Count)];

    /// <summary>Forgets a bot that died.</summary>
    public void RemoveBotFromList(Bot bot) => _bots.Remove(bot);

    /// <summary>The live list of this spawner's bots (not a copy).</summary>
    public List<Bot> ReturnBotsList() => _bots;

    /// <summary>Starts a spawning loop and the timer that stops whichever loop is the latest by then.</summary>
    private void BeginSpawning()
    {
        _spawnRoutine = StartRoutine(IdleLoop());
        _wait.WaitRoutine(_stopAfterSeconds, _stopSpawning);
    }

    private void StopSpawning()
    {
        if (_spawnRoutine is not null) StopRoutine(_spawnRoutine);
    }

    private SpawnLoop IdleLoop()
    {
        foreach (var loop in _loops)
            if (!loop.IsRunning) return loop;
        var added = new SpawnLoop(this);
        _loops.Add(added);
        return added;
    }

    /// <summary>Spawns a bot, waits the spawn period, and again, until stopped.</summary>
    private sealed class SpawnLoop(BotsHelper spawner) : ReusableRoutine
    {
        protected override void Rewind() { }

        public override bool MoveNext()
        {
            spawner.Spawn();
            Current = spawner._period;
            return true;
        }
    }

    private void Spawn()
    {
        var bot = Pool<Bot>.GetFromPool(_cloneTemplate);
        _bots.Add(bot);
        var t = bot.Transform;
        t.LocalPosition = Vector3.Zero;
        t.Position = Transform.Position + _spawnAxis * GameRandom.Range(-_xRandomThreshold, _xRandomThreshold);
        t.SetParent(Transform, worldPositionStays: true);
        bot.OnStart();
        bot.StartRoutines(_botType == BotsType.OnWall);
    }

    private Bot CloneTemplate()
    {
        if (_botTemplate is null)
            throw new InvalidOperationException($"BotsHelper on '{SceneObject.Path}' has no bot template (_botTemplate).");
        return Instantiate(_botTemplate, Transform.Position, Quaternion.Identity);
    }
}
