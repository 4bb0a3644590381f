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
    [RuntimeState] private Action _beginSpawning = null!;
    [RuntimeState] private WaitForSeconds _period = null!;
    // Spawning loops, each run again once it has stopped; a second loop runs while the first still does.
    [RuntimeState] private readonly List<SpawnLoop> _loops = new(2);
    // The timers that end the runs, one per run and run again once it has fired, and the wait they take.
    [RuntimeState] private readonly List<StopTimer> _timers = new(2);
    [RuntimeState] private WaitForSeconds _runLength = null!;
    // Bots cloned from the template when the scene starts, kept outside the scene, for the spawns that find
    // the shared pool empty: such a spawn then places one of these and copies nothing in the middle of play.
    [RuntimeState] private readonly Stack<Bot> _prepared = new();

    public override void OnSyncStart()
    {
        _cloneTemplate = CloneTemplate;
        _beginSpawning = BeginSpawning;
        _period = new WaitForSeconds(_botSpawnThreshold);
        _loops.Add(new SpawnLoop(this));
        _timers.Add(new StopTimer(this));
        _runLength = new WaitForSeconds(_stopAfterSeconds);
        if (_botTemplate is not null)
        {
            for (int i = BotsOfOneRun(); i > 0; i--) _prepared.Push(Prepare(_botTemplate));
            // Each of them subscribes to the level's end when it first wakes, in play.
            _signalBus.Reserve<FinishLevelHandler.FinishSignal>(_prepared.Count);
        }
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
        _wait.StartRoutine(IdleTimer());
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

    private StopTimer IdleTimer()
    {
        foreach (var timer in _timers)
            if (!timer.IsRunning) return timer;
        var added = new StopTimer(this);
        _timers.Add(added);
        return added;
    }

    /// <summary>
    /// Waits a run's length as a wait of the wait system does (in a later frame, even for no time at
    /// all), then stops whichever spawning run is the latest by then.
    /// </summary>
    private sealed class StopTimer(BotsHelper spawner) : ReusableRoutine
    {
        private int _step, _startFrame;

        protected override void Rewind()
        {
            _step = 0;
            _startFrame = GameTime.FrameCount;
        }

        public override bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = spawner._runLength;
                return true;
            }
            if (_step == 1 && GameTime.FrameCount == _startFrame)
            {
                _step = 2;
                Current = null;
                return true;
            }
            if (!spawner.IsDestroyed) spawner.StopSpawning();
            return false;
        }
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
        if (_prepared.TryPop(out var prepared)) return Place(prepared, Transform.Position, Quaternion.Identity);
        if (_botTemplate is null)
            throw new InvalidOperationException($"BotsHelper on '{SceneObject.Path}' has no bot template (_botTemplate).");
        return Instantiate(_botTemplate, Transform.Position, Quaternion.Identity);
    }

    /// <summary>
    /// The bots one spawning run places: one at its start and one each spawn period until it stops. No
    /// more of this spawner's bots are alive at once unless a second run starts while the first still
    /// spawns, so no more clones are needed in play.
    /// </summary>
    private int BotsOfOneRun() =>
        _botSpawnThreshold > 0 && _stopAfterSeconds >= 0 ? Math.Min(PreparedBots, (int)(_stopAfterSeconds / _botSpawnThreshold) + 1) : PreparedBots;
}
