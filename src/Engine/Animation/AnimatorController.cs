using System.Collections.Concurrent;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Animation;

/// <summary>
/// A state machine for animators: trigger parameters, states with clips, the default state and the
/// transitions between them. Loaded from controller files (see docs/animation.md) and shared by every
/// animator that uses the file; it is never changed after loading.
/// </summary>
public sealed class AnimatorController
{
    private static readonly ConcurrentDictionary<string, AnimatorController> Cache = new(StringComparer.Ordinal);

    public AnimatorController(string name, string[] triggers, AnimatorState[] states, int defaultState, AnimatorTransition[] transitions)
    {
        if (states.Length == 0) throw new ArgumentException("A controller needs at least one state.", nameof(states));
        if (defaultState < 0 || defaultState >= states.Length) throw new ArgumentOutOfRangeException(nameof(defaultState));
        Name = name;
        Triggers = triggers;
        TriggerHashes = new int[triggers.Length];
        for (int i = 0; i < triggers.Length; i++) TriggerHashes[i] = Animator.StringToHash(triggers[i]);
        States = states;
        DefaultState = defaultState;
        Transitions = transitions;
    }

    /// <summary>Where the controller came from (its file), for messages.</summary>
    public string Name { get; }

    /// <summary>Names of the trigger parameters.</summary>
    public IReadOnlyList<string> Triggers { get; }

    internal int[] TriggerHashes { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>Index of the state an animator starts in.</summary>
    public int DefaultState { get; }

    /// <summary>Transitions in file order; a state's own ones are tried before those from any state.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>Index of the trigger with this hash, or -1.</summary>
    public int TriggerIndex(int hash)
    {
        var hashes = TriggerHashes;
        for (int i = 0; i < hashes.Length; i++)
            if (hashes[i] == hash) return i;
        return -1;
    }

    /// <summary>Index of the state called <paramref name="name"/>, or -1.</summary>
    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// The controller file at <paramref name="contentPath"/> (relative to the content folder, e.g.
    /// "animations/humanoid.controller.yaml"), read once per run. Bad files throw a
    /// <see cref="ContentException"/> naming file, line and column.
    /// </summary>
    public static AnimatorController Load(string contentPath)
    {
        var full = ContentPaths.Resolve(contentPath);
        return Cache.GetOrAdd(full, static f => AnimationFileReader.ReadController(YamlFile.Load(f), ContentPaths.Relative(f), Path.GetDirectoryName(f)!));
    }

    /// <summary>Reads a controller from YAML text; clip paths resolve against <paramref name="clipFolder"/> (content folder by default).</summary>
    public static AnimatorController Parse(string yaml, string name, string? clipFolder = null) =>
        AnimationFileReader.ReadController(YamlFile.Parse(yaml, name), name, clipFolder ?? ContentPaths.Root);
}
