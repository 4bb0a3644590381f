using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Animation;

/// <summary>
/// Plays the clips of a controller on the bones below its object, switching states when triggers
/// are set. Triggers stay set until a transition uses them (or <see cref="ResetTrigger(int)"/>
/// clears them). Advanced after tweens each frame with scaled time; a disabled animator holds its
/// pose and keeps its triggers.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller file, relative to the content folder, e.g. "animations/humanoid.controller.yaml".</summary>
    public string Controller = "";

    /// <summary>Multiplier of every state's playback rate.</summary>
    public float Speed = 1f;

    // Shared, never changed: a clone plays the same controller on its own bones.
    private AnimatorController? _controller;
    [RuntimeState] private bool[] _triggers = Array.Empty<bool>();
    [RuntimeState] private int _state = -1;
    [RuntimeState] private float _stateTime;
    [RuntimeState] private float _fade, _fadeTime;
    [RuntimeState] private Transform?[] _bones = Array.Empty<Transform?>();
    // Per bone, the bone that was its parent when bound, or -1.
    [RuntimeState] private int[] _parentBone = Array.Empty<int>();
    [RuntimeState] private Vector3[] _restPosition = Array.Empty<Vector3>();
    [RuntimeState] private Quaternion[] _restRotation = Array.Empty<Quaternion>();
    [RuntimeState] private Vector3[] _fromPosition = Array.Empty<Vector3>();
    [RuntimeState] private Quaternion[] _fromRotation = Array.Empty<Quaternion>();
    // Per state, per bone: the index of the clip's curve that moves it, or -1.
    [RuntimeState] private int[][] _boneCurves = Array.Empty<int[]>();
    [RuntimeState] internal bool InSystem;

    /// <summary>The controller in use: set in code, or loaded from <see cref="Controller"/> on first use.</summary>
    public AnimatorController? RuntimeController
    {
        get => _controller ??= string.IsNullOrEmpty(Controller) ? null : AnimatorController.Load(Controller);
        set
        {
            _controller = value;
            _state = -1;
            _bones = Array.Empty<Transform?>();
        }
    }

    /// <summary>Name of the state it is in (the one it fades into during a cross-fade); null without a controller.</summary>
    public string? CurrentState => Ready() ? _controller!.States[_state].Name : null;

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => _fade > 0f && _fadeTime < _fade;

    /// <summary>Seconds since the current state began (scaled by the speeds).</summary>
    public float StateTime => _stateTime;

    /// <summary>The engine's hash of a parameter or state name (32-bit FNV-1a of its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var ch in name)
            {
                h ^= ch;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);

    /// <inheritdoc cref="SetTrigger(string)"/>
    public void SetTrigger(int hash) => SetTrigger(hash, null);

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);

    /// <inheritdoc cref="ResetTrigger(string)"/>
    public void ResetTrigger(int hash) => ResetTrigger(hash, null);

    /// <summary>True when the trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name)
    {
        if (!Ready()) return false;
        var i = _controller!.TriggerIndex(StringToHash(name));
        return i >= 0 && _triggers[i];
    }

    /// <summary>Jumps to a state at once, without a cross-fade (clears nothing else).</summary>
    public void Play(string state)
    {
        if (!Ready()) return;
        var i = _controller!.StateIndex(state);
        if (i < 0) throw new ArgumentException($"Controller '{_controller.Name}' has no state '{state}'.", nameof(state));
        _state = i;
        _stateTime = 0;
        _fade = _fadeTime = 0;
    }

    private void SetTrigger(int hash, string? name)
    {
        if (!Ready()) return;
        var i = _controller!.TriggerIndex(hash);
        if (i < 0) { Missing(hash, name); return; }
        _triggers[i] = true;
    }

    private void ResetTrigger(int hash, string? name)
    {
        if (!Ready()) return;
        var i = _controller!.TriggerIndex(hash);
        if (i < 0) { Missing(hash, name); return; }
        _triggers[i] = false;
    }

    private void Missing(int hash, string? name) =>
        Log.Warning($"Animator on '{Name}': controller '{_controller!.Name}' has no trigger {(name is null ? hash.ToString() : "'" + name + "'")}.");

    /// <summary>Loads the controller and binds the bones when the object wakes, so a bad file fails at load, not mid-game.</summary>
    protected override void Awake() => Ready();

    /// <summary>A clone made ahead binds its bones now: its wake in play then finds them bound.</summary>
    protected internal override void Stocked() => Ready();

    protected override void OnEnable()
    {
        var system = World.Current.GetSystem<AnimatorSystem>();
        system.Add(this);
    }

    /// <summary>Loads the controller and binds the bones on first use; false without a controller.</summary>
    private bool Ready()
    {
        if (_state >= 0) return true;
        var controller = RuntimeController;
        if (controller is null) return false;
        Bind(controller);
        _state = controller.DefaultState;
        _stateTime = 0;
        _fade = _fadeTime = 0;
        return true;
    }

    private void Bind(AnimatorController controller)
    {
        _triggers = new bool[controller.Triggers.Count];
        var paths = new List<string>();
        foreach (var state in controller.States)
            foreach (var curve in state.Clip.Curves)
                if (!paths.Contains(curve.BonePath)) paths.Add(curve.BonePath);
        _boneCurves = new int[controller.States.Count][];
        for (int s = 0; s < controller.States.Count; s++)
        {
            var map = new int[paths.Count];
            Array.Fill(map, -1);
            var curves = controller.States[s].Clip.Curves;
            for (int c = 0; c < curves.Length; c++) map[paths.IndexOf(curves[c].BonePath)] = c;
            _boneCurves[s] = map;
        }
        _bones = new Transform?[paths.Count];
        _restPosition = new Vector3[paths.Count];
        _restRotation = new Quaternion[paths.Count];
        _fromPosition = new Vector3[paths.Count];
        _fromRotation = new Quaternion[paths.Count];
        List<string>? missing = null;
        for (int i = 0; i < paths.Count; i++)
        {
            var bone = paths[i].Length == 0 ? Transform : Transform.Find(paths[i]);
            if (bone is null) (missing ??= new List<string>()).Add(paths[i]);
            _bones[i] = bone;
            _restPosition[i] = bone?.LocalPosition ?? default;
            _restRotation[i] = bone?.LocalRotation ?? Quaternion.Identity;
        }
        _parentBone = new int[paths.Count];
        for (int i = 0; i < paths.Count; i++)
            _parentBone[i] = _bones[i]?.Parent is { } parent ? Array.IndexOf(_bones, parent) : -1;
        if (missing is not null)
            Log.Warning($"Animator on '{SceneObject.Path}': controller '{controller.Name}' animates bones that are not below it: {string.Join(", ", missing)}.");
    }

    /// <summary>One frame: take a transition if a trigger asks for one, move time on, pose the bones.</summary>
    internal void Tick(float dt)
    {
        if (!Ready()) return;
        var c = _controller!;
        TakeTransition(c);
        var state = c.States[_state];
        _stateTime += dt * Speed * state.Speed;
        if (_fade > 0f) _fadeTime += dt * Speed;
        Pose(c, _state, _fade > 0f ? Math.Clamp(_fadeTime / _fade, 0f, 1f) : 1f);
        if (_fade > 0f && _fadeTime >= _fade) _fade = _fadeTime = 0f;
    }

    private void TakeTransition(AnimatorController c)
    {
        var transitions = c.Transitions;
        // The state's own transitions first, then those from any state, each in file order.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if ((pass == 0 ? t.From != _state : t.From != -1) || !_triggers[t.Trigger]) continue;
                _triggers[t.Trigger] = false;
                // From any state into the state it is already in: the trigger is used, the state goes on.
                if (t.From == -1 && t.To == _state) return;
                StartFade(t.Fade);
                _state = t.To;
                _stateTime = 0f;
                return;
            }
    }

    private void StartFade(float seconds)
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b is null) continue;
            _fromPosition[i] = b.LocalPosition;
            _fromRotation[i] = b.LocalRotation;
        }
        _fade = seconds;
        _fadeTime = 0f;
    }

    private void Pose(AnimatorController c, int stateIndex, float weight)
    {
        var clip = c.States[stateIndex].Clip;
        var time = clip.ClipTime(_stateTime);
        var map = _boneCurves[stateIndex];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null) continue;
            // A bone the clip leaves alone goes back to its rest pose.
            var position = _restPosition[i];
            var rotation = _restRotation[i];
            if (map[i] >= 0)
            {
                var curve = clip.Curves[map[i]];
                position += BoneCurve.Sample(curve.Position, time);
                if (curve.Rotation.Length > 0) rotation *= Core.Transform.FromEuler(BoneCurve.Sample(curve.Rotation, time));
            }
            if (weight < 1f)
            {
                position = Vector3.Lerp(_fromPosition[i], position, weight);
                rotation = Quaternion.Slerp(_fromRotation[i], rotation, weight);
            }
            bone.SetLocalPoseUnmarked(position, Quaternion.Normalize(rotation), bone.LocalScale);
        }
        // Marking a bone changed marks its whole subtree: a bone whose parent is a posed bone is
        // marked with it, so each transform of the skeleton is marked once, not once per bone above it.
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null) continue;
            int parent = _parentBone[i];
            if (parent < 0 || _bones[parent] is not { } p || !ReferenceEquals(bone.Parent, p)) bone.MarkChanged();
        }
    }
}
