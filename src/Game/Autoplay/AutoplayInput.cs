using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Ui;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Autoplay;

/// <summary>
/// An input source that plays the game as a player would, with the pointer only: it taps the start
/// screen, drags the crosshair onto the bot nearest to it on screen while holding the pointer down
/// (so the gun fires), taps the bazooka button when several bots are over the wall, closes an
/// interstitial after a moment and taps the button of the result screen. Keys and the screen size
/// come from the wrapped source (the window's), when there is one.
/// With a <see cref="Skill"/> it plays within a person's limits instead: it notices a bot only some
/// time after it comes into view, drags no faster than a finger, misses by an error that shrinks
/// while it holds on a target, and picks targets and rockets as its profile says.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    /// <summary>Seconds a screen is shown before the player taps it.</summary>
    public float ReadSeconds { get; set; } = 0.6f;

    /// <summary>Seconds a result screen stays before its button is tapped.</summary>
    public float ResultSeconds { get; set; } = 1.5f;

    /// <summary>Fastest crosshair drag, in screen heights per second.</summary>
    public float DragSpeed { get; set; } = 1.6f;

    /// <summary>Hunting bots on screen at which the bazooka is worth a rocket.</summary>
    public int BazookaCrowd { get; set; } = 3;

    /// <summary>Height above a bot's feet that the crosshair aims at, metres.</summary>
    public float AimHeight { get; set; } = 1.1f;

    /// <summary>False for a player who taps to start and then only watches: no defence, and the result screen stays.</summary>
    public bool Defends { get; set; } = true;

    /// <summary>The human limits to play within, or null for the tireless player that always finds the nearest bot.</summary>
    public SkillProfile? Skill { get; init; }

    /// <summary>Seeds the autoplayer's own random source (aim errors, rocket choices), apart from the game's.</summary>
    public int Seed { init => _random = new Random(value); }

    private Random _random = new(1);
    private readonly Dictionary<Bot, double> _seenSince = new();
    private readonly List<Bot> _forget = new();
    private double _targetSince;
    private double _waitUntil;
    private Vector2 _errorDirection;
    private Vector2 _tremble;
    private double _trembleUntil;

    /// <summary>Seconds a hand's tremble keeps one offset.</summary>
    private const float TrembleSeconds = 0.25f;

    private readonly IInputSource? _inner;
    private Scene? _scene;
    private StartMenu? _startMenu;
    private readonly List<FinishView> _results = new();
    private readonly List<BotsHelper> _spawners = new();
    private Crosshair? _crosshair;
    private TriggerBazooka? _bazooka;

    private bool _held;
    private bool _pressed;
    private bool _released;
    private Vector2 _pointer;
    private double _phaseSince;
    private Phase _phase;
    private bool _tapPending;

    private enum Phase { Waiting, StartScreen, Playing, Result, Ad }

    /// <param name="inner">The source of keys and screen size (the window's), or null for a fixed 1080x1920 screen.</param>
    public AutoplayInput(IInputSource? inner = null) => _inner = inner;

    /// <summary>The bot the crosshair is dragged to now, if any.</summary>
    public Bot? Target { get; private set; }

    /// <summary>Result-screen buttons tapped so far.</summary>
    public int ResultTaps { get; private set; }

    /// <inheritdoc />
    public void Poll(RawInput into)
    {
        if (_inner is not null) _inner.Poll(into);
        else into.ScreenSize = new Vector2(1080, 1920);
        var screen = into.ScreenSize;
        Refresh();
        Decide(screen);

        into.PointerHeld = _held;
        into.PointerPressedSincePoll = _pressed;
        into.PointerReleasedSincePoll = _released;
        into.PointerPosition = _pointer;
        into.Touches.Clear();
        if (_held || _released)
            into.Touches.Add(new Touch(0, _pointer, _pressed ? TouchPhase.Began : _held ? TouchPhase.Moved : TouchPhase.Ended));
        _pressed = _released = false;
    }

    /// <summary>Finds the level's parts again after a scene change.</summary>
    private void Refresh()
    {
        var scene = World.Current.ActiveScene;
        if (ReferenceEquals(scene, _scene)) return;
        _scene = scene;
        _startMenu = scene.FindObjectOfType<StartMenu>(includeInactive: true);
        _results.Clear();
        _results.AddRange(scene.FindObjectsOfType<FinishView>(includeInactive: true));
        _spawners.Clear();
        _spawners.AddRange(scene.FindObjectsOfType<BotsHelper>(includeInactive: true));
        _crosshair = scene.FindObjectOfType<Crosshair>(includeInactive: true);
        _bazooka = scene.FindObjectOfType<TriggerBazooka>(includeInactive: true);
        Target = null;
        _seenSince.Clear();
        _waitUntil = 0;
        Enter(Phase.Waiting);
        if (_held) Release();
    }

    private void Decide(Vector2 screen)
    {
        var now = GameTime.UnscaledTime;
        var phase = AdMediationLayer.IsShowing ? Phase.Ad
            : ShownResult() is not null ? Phase.Result
            : _startMenu.IsAlive() && _startMenu!.SceneObject.ActiveInHierarchy ? Phase.StartScreen
            : _crosshair.IsAlive() && _crosshair!.CanShoot ? Phase.Playing
            : Phase.Waiting;
        if (phase != _phase) Enter(phase);
        double inPhase = now - _phaseSince;

        // A tap is a press in one frame and the release in the next.
        if (_tapPending)
        {
            _tapPending = false;
            Release();
            return;
        }

        switch (_phase)
        {
            case Phase.Ad:
                if (_held) Release();
                if (inPhase >= ReadSeconds) AdMediationLayer.CloseInterstitial();
                break;
            case Phase.StartScreen:
                if (inPhase >= ReadSeconds) Tap(new Vector2(screen.X * 0.5f, screen.Y * 0.45f));
                break;
            case Phase.Result:
                if (_held) Release();
                else if (Defends && inPhase >= ResultSeconds && ResultButton() is { } button)
                {
                    ResultTaps++;
                    Tap(button.WorldRect.Center);
                    _phaseSince = now;
                }
                break;
            case Phase.Playing:
                if (!Defends) break;
                if (Skill is null) Play(screen);
                else PlayAsHuman(screen, Skill, now);
                break;
            default:
                if (_held) Release();
                break;
        }
    }

    private void Play(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera is null || !_crosshair.IsAlive())
        {
            if (_held) Release();
            return;
        }
        var crosshair = new Vector2(_crosshair!.Transform.Position.X, _crosshair.Transform.Position.Y);
        Target = NearestBot(camera, crosshair, screen, out var aim, out int hunting);
        if (Target is null)
        {
            if (_held) Release();
            return;
        }

        if (hunting >= BazookaCrowd && TapRocket() != FingerMove.None) return;
        if (Regrip(screen) != FingerMove.None) return;

        var delta = aim - crosshair;
        float step = DragSpeed * screen.Y * GameTime.UnscaledDeltaTime;
        float length = delta.Length();
        if (length > step) delta *= step / length;
        _pointer += delta;
    }

    private void PlayAsHuman(Vector2 screen, SkillProfile skill, double now)
    {
        var camera = Camera.Main;
        if (camera is null || !_crosshair.IsAlive())
        {
            if (_held) Release();
            return;
        }
        var crosshair = new Vector2(_crosshair!.Transform.Position.X, _crosshair.Transform.Position.Y);
        float height = screen.Y;
        Notice(camera, screen, now);

        if (Target is not null && !OnScreen(camera, Target, screen, out _))
        {
            Target = null;
            _waitUntil = now + skill.SwitchSeconds;
        }
        if (now < _waitUntil) return;

        var best = ChooseTarget(camera, crosshair, screen, skill, now, out int noticed, out int grouped);
        if (!ReferenceEquals(best, Target))
        {
            Target = best;
            _targetSince = now;
            // A longer flick lands further off: the first error grows with the distance to cover, up
            // to the profile's figure for a fifth of the screen or more.
            float angle = (float)(_random.NextDouble() * Math.PI * 2);
            float flick = best is not null && OnScreen(camera, best, screen, out var at) ? Vector2.Distance(at, crosshair) / (0.2f * height) : 1f;
            _errorDirection = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Math.Clamp(flick, 0.1f, 1f);
        }
        if (Target is null || !OnScreen(camera, Target, screen, out var point))
        {
            if (_held) Release();
            return;
        }

        // A person takes a moment to put the finger back after a tap on BOOM or after lifting it.
        var rocket = WantsRocket(skill, noticed, grouped) ? TapRocket() : FingerMove.None;
        if (rocket == FingerMove.Tapped) _waitUntil = now + skill.RegripSeconds;
        if (rocket != FingerMove.None) return;
        var grip = Regrip(screen);
        if (grip == FingerMove.Lifted) _waitUntil = now + skill.RegripSeconds;
        if (grip != FingerMove.None) return;

        // The first placement misses along one direction and closes in while held; a hand's tremble
        // of up to the floor error stays and wanders, a new offset every quarter second.
        float held = (float)(now - _targetSince);
        float error = (skill.AimErrorStart - skill.AimErrorFloor) * MathF.Exp(-held / skill.SettleSeconds);
        if (now >= _trembleUntil)
        {
            _trembleUntil = now + TrembleSeconds;
            float angle = (float)(_random.NextDouble() * Math.PI * 2), radius = MathF.Sqrt((float)_random.NextDouble());
            _tremble = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        var aim = point + (_errorDirection * error + _tremble * skill.AimErrorFloor) * height;
        // A finger slows down as it closes in: it covers a tenth of a second's worth of the gap, up
        // to its top speed.
        var delta = aim - crosshair;
        float dt = GameTime.UnscaledDeltaTime;
        float length = delta.Length();
        float step = MathF.Min(skill.DragSpeed * height * dt, length * MathF.Min(1f, dt / 0.1f));
        if (length > step && length > 0f) delta *= step / length;
        _pointer += delta;
    }

    /// <summary>Notes when each live bot first showed; a bot that went back to its pool is forgotten and is new when it returns.</summary>
    private void Notice(Camera camera, Vector2 screen, double now)
    {
        foreach (var seen in _seenSince.Keys)
            if (!seen.IsAlive() || !seen.SceneObject.ActiveInHierarchy) _forget.Add(seen);
        for (int i = 0; i < _forget.Count; i++) _seenSince.Remove(_forget[i]);
        _forget.Clear();
        for (int s = 0; s < _spawners.Count; s++)
        {
            if (!_spawners[s].IsAlive()) continue;
            var bots = _spawners[s].ReturnBotsList();
            for (int i = 0; i < bots.Count; i++)
            {
                var bot = bots[i];
                if (OnScreen(camera, bot, screen, out _)) _seenSince.TryAdd(bot, now);
            }
        }
    }

    private Bot? ChooseTarget(Camera camera, Vector2 crosshair, Vector2 screen, SkillProfile skill, double now, out int noticed, out int grouped)
    {
        noticed = 0;
        grouped = 0;
        float groupRadius = skill.GroupRadius * screen.Y;
        Bot? best = null;
        float bestScore = float.MaxValue;
        foreach (var (bot, since) in _seenSince)
        {
            if (now - since < skill.ReactionSeconds || !OnScreen(camera, bot, screen, out var point)) continue;
            noticed++;
            float distance = Vector2.Distance(point, crosshair);
            if (distance <= groupRadius) grouped++;
            float score = distance;
            if (skill.Choice == TargetChoice.Threat && bot.IsHunting) score /= 3f;
            // Changing one's mind takes a clearly better target.
            if (ReferenceEquals(bot, Target)) score *= 0.7f;
            if (score < bestScore)
            {
                bestScore = score;
                best = bot;
            }
        }
        if (skill.Choice == TargetChoice.FirstNoticed && Target is not null && _seenSince.ContainsKey(Target)) return Target;
        return best;
    }

    private bool WantsRocket(SkillProfile skill, int noticed, int grouped) => skill.Bazooka switch
    {
        BazookaUse.Sometimes => noticed >= skill.BazookaCrowd && _random.NextDouble() < skill.BazookaChancePerSecond * GameTime.UnscaledDeltaTime,
        BazookaUse.WhenGroup => grouped >= skill.BazookaCrowd,
        _ => false,
    };

    private bool OnScreen(Camera camera, Bot bot, Vector2 screen, out Vector2 point)
    {
        var p = camera.WorldToScreenPoint(bot.Transform.Position + new Vector3(0, AimHeight, 0));
        point = new Vector2(p.X, p.Y);
        return bot.IsAlive() && bot.SceneObject.ActiveInHierarchy && p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X <= screen.X && p.Y <= screen.Y;
    }

    /// <summary>The live bot whose aim point is nearest to the crosshair on screen; hunting bots count as twice as near.</summary>
    private Bot? NearestBot(Camera camera, Vector2 crosshair, Vector2 screen, out Vector2 aim, out int hunting)
    {
        Bot? best = null;
        float bestScore = float.MaxValue;
        aim = default;
        hunting = 0;
        for (int s = 0; s < _spawners.Count; s++)
        {
            if (!_spawners[s].IsAlive()) continue;
            var bots = _spawners[s].ReturnBotsList();
            for (int i = 0; i < bots.Count; i++)
            {
                var bot = bots[i];
                if (!bot.IsAlive() || !bot.SceneObject.ActiveInHierarchy) continue;
                var p = camera.WorldToScreenPoint(bot.Transform.Position + new Vector3(0, AimHeight, 0));
                if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) continue;
                var point = new Vector2(p.X, p.Y);
                float score = Vector2.Distance(point, crosshair);
                if (bot.IsHunting)
                {
                    hunting++;
                    score *= 0.5f;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    best = bot;
                    aim = point;
                }
            }
        }
        return best;
    }

    private FinishView? ShownResult()
    {
        for (int i = 0; i < _results.Count; i++)
            if (_results[i].IsAlive() && _results[i].SceneObject.ActiveInHierarchy) return _results[i];
        return null;
    }

    /// <summary>The first active button on the result screen shown.</summary>
    private RectTransform? ResultButton()
    {
        var view = ShownResult();
        if (view is null) return null;
        var button = view.SceneObject.GetComponentInChildren<Button>();
        return button?.GetComponent<RectTransform>();
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseSince = GameTime.UnscaledTime;
    }

    private enum FingerMove { None, Pressed, Lifted, Tapped }

    /// <summary>
    /// Taps BOOM when the bazooka is ready (lifting a held finger first, a frame before); None when it
    /// cannot be fired.
    /// </summary>
    private FingerMove TapRocket()
    {
        if (!_bazooka.IsAlive() || !_bazooka!.CanShoot || !_bazooka.SceneObject.ActiveInHierarchy
            || _bazooka.GetComponent<RectTransform>() is not { } button) return FingerMove.None;
        if (_held)
        {
            Release();
            return FingerMove.Lifted;
        }
        Tap(button.WorldRect.Center);
        return FingerMove.Tapped;
    }

    /// <summary>
    /// Re-grips in the middle of the screen when the finger is up or has wandered near an edge or onto
    /// the buttons; the crosshair follows the finger's motion, not its place. None while the grip holds.
    /// </summary>
    private FingerMove Regrip(Vector2 screen)
    {
        var grip = new Vector2(screen.X * 0.5f, screen.Y * 0.5f);
        if (!_held)
        {
            Press(grip);
            return FingerMove.Pressed;
        }
        var off = _pointer - grip;
        if (MathF.Abs(off.X) > screen.X * 0.3f || MathF.Abs(off.Y) > screen.Y * 0.2f)
        {
            Release();
            return FingerMove.Lifted;
        }
        return FingerMove.None;
    }

    private void Tap(Vector2 at)
    {
        Press(at);
        _tapPending = true;
    }

    private void Press(Vector2 at)
    {
        _pointer = at;
        if (!_held) _pressed = true;
        _held = true;
    }

    private void Release()
    {
        if (_held) _released = true;
        _held = false;
    }
}
