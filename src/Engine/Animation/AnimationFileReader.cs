/*
 * Turns parsed YAML into animator controllers and clips, stopping at the first fault with a
 * ContentException that carries its position. ReadController reads triggers and states before
 * transitions, because transitions are stored as indices into those two lists. A state's clip is
 * either written inline or named by a path, which LoadClip opens; both ways end in ReadClip, which
 * reads the bone keys through Keys. The small helpers at the end check the kind of a node and
 * return its value or throw, so the readers above them work on checked values.
 */
using System.Globalization;
using System.Numerics;
using RopeRescue.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Animation;

/// <summary>Reads controller and clip files; every fault names the file, line and column and what was expected.</summary>
internal static class AnimationFileReader
{
    /// <summary>
    /// Compared before state names are looked up, so in "from" this word means any state even if a
    /// state bears the same name.
    /// </summary>
    private const string AnyState = "any";

    /// <summary>
    /// The folder is the base for relative clip paths; the file name serves for messages and as the
    /// controller's name.
    /// </summary>
    public static AnimatorController ReadController(YamlNode root, string file, string folder)
    {
        var map = Mapping(root, file, "a controller: a mapping with triggers, default, states and transitions");
        Only(map, file, "triggers", "default", "states", "transitions");

        var triggers = new List<string>();
        if (Find(map, "triggers") is { } trigNode)
            foreach (var t in Sequence(trigNode, file, "a list of trigger names").Children)
            {
                var name = Text(t, file, "a trigger name");
                // Transitions find a trigger by name and keep its index, so a second entry of the
                // same name could not be reached.
                if (triggers.Contains(name)) throw Fail(file, t, $"trigger '{name}' is listed twice");
                triggers.Add(name);
            }

        var statesNode = Sequence(Required(map, "states", file), file, "a list of states");
        if (statesNode.Children.Count == 0) throw Fail(file, statesNode, "expected at least one state");
        var states = new List<AnimatorState>();
        foreach (var s in statesNode.Children)
        {
            var sm = Mapping(s, file, "a state: { name, clip, speed }");
            Only(sm, file, "name", "clip", "speed");
            var name = Text(Required(sm, "name", file), file, "a state name");
            if (states.Exists(x => x.Name == name)) throw Fail(file, sm, $"state '{name}' is defined twice");
            var clipNode = Required(sm, "clip", file);
            // An inline clip has no file of its own, so its name mentions the state while its
            // faults point into the controller file.
            var clip = clipNode is YamlMappingNode inline
                ? ReadClip(inline, $"{file} (clip of state '{name}')", file)
                : LoadClip(clipNode, file, folder);
            // Speed defaults to 1; any finite number is accepted here, including zero and
            // negatives.
            var speed = Find(sm, "speed") is { } sp ? Number(sp, file, "a speed") : 1f;
            states.Add(new AnimatorState(name, clip, speed));
        }

        // Gives a state's index in the list, so it may be called only once all states have been
        // read.
        int State(YamlNode node)
        {
            var name = Text(node, file, "a state name");
            var i = states.FindIndex(x => x.Name == name);
            if (i < 0) throw Fail(file, node, $"no state is called '{name}'; the states are {string.Join(", ", states.Select(x => x.Name))}");
            return i;
        }

        var defaultNode = Find(map, "default");
        // Without a "default" key the first state in the file is the starting one.
        int defaultState = defaultNode is null ? 0 : State(defaultNode);

        var transitions = new List<AnimatorTransition>();
        if (Find(map, "transitions") is { } transNode)
            foreach (var t in Sequence(transNode, file, "a list of transitions").Children)
            {
                var tm = Mapping(t, file, "a transition: { from, to, trigger, fade }");
                Only(tm, file, "from", "to", "trigger", "fade");
                var fromNode = Required(tm, "from", file);
                // -1 stands for any state; a named state gives its index from 0 up.
                int from = Text(fromNode, file, "a state name or 'any'") == AnyState ? -1 : State(fromNode);
                int to = State(Required(tm, "to", file));
                var trigNode2 = Required(tm, "trigger", file);
                var trig = Text(trigNode2, file, "a trigger name");
                int trigger = triggers.IndexOf(trig);
                if (trigger < 0) throw Fail(file, trigNode2, $"'{trig}' is not one of the triggers ({string.Join(", ", triggers)})");
                // A missing fade is 0 seconds, a transition without cross-fade.
                var fade = Find(tm, "fade") is { } f ? Number(f, file, "seconds of cross-fade") : 0f;
                if (fade < 0) throw Fail(file, tm, "the fade cannot be negative");
                transitions.Add(new AnimatorTransition(from, to, trigger, fade));
            }

        return new AnimatorController(file, triggers.ToArray(), states.ToArray(), defaultState, transitions.ToArray());
    }

    private static AnimationClip LoadClip(YamlNode pathNode, string file, string folder)
    {
        var relative = Text(pathNode, file, "a clip file path or an inline clip");
        // Clip paths are written with forward slashes and resolved against the given folder; an
        // absolute path would replace that folder, as Path.Combine does.
        var full = Path.GetFullPath(Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar)));
        if (!File.Exists(full)) throw Fail(file, pathNode, $"clip file '{relative}' not found (looked at '{full}')");
        // From here on the clip's own name is used for faults, so a bad key is reported at its
        // place in the clip file and not in the controller.
        var name = ContentPaths.Relative(full);
        return ReadClip(Mapping(YamlFile.Load(full), name, "a clip: a mapping with length, loop and bones"), name, name);
    }

    public static AnimationClip ReadClip(YamlMappingNode map, string name, string file)
    {
        Only(map, file, "length", "loop", "bones");
        var lengthNode = Required(map, "length", file);
        var length = Number(lengthNode, file, "the clip's length in seconds");
        // The AnimationClip constructor refuses this too, but without a line and column.
        if (length <= 0) throw Fail(file, lengthNode, "a clip lasts more than 0 seconds");
        // A missing "loop" means false; a value that is present must pass Bool.
        var loop = Find(map, "loop") is { } l && Bool(l, file);

        var curves = new List<BoneCurve>();
        var bones = Mapping(Required(map, "bones", file), file, "a mapping of bone paths to their keys");
        foreach (var (key, value) in bones.Children)
        {
            var path = Text(key, file, "a bone path");
            var bm = Mapping(value, file, $"the keys of bone '{path}': {{ position: [...], rotation: [...] }}");
            Only(bm, file, "position", "rotation");
            var pos = Find(bm, "position") is { } p ? Keys(p, file, length) : Array.Empty<Keyframe>();
            var rot = Find(bm, "rotation") is { } r ? Keys(r, file, length) : Array.Empty<Keyframe>();
            // Also catches lists that are present but empty, since Keys returns an empty array for
            // them.
            if (pos.Length == 0 && rot.Length == 0) throw Fail(file, bm, $"bone '{path}' has no position or rotation keys");
            curves.Add(new BoneCurve(path, pos, rot));
        }
        return new AnimationClip(name, length, loop, curves.ToArray());
    }

    private static Keyframe[] Keys(YamlNode node, string file, float length)
    {
        var seq = Sequence(node, file, "a list of keys [time, x, y, z]");
        var keys = new Keyframe[seq.Children.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var k = seq.Children[i];
            var ks = Sequence(k, file, "a key [time, x, y, z]");
            if (ks.Children.Count != 4) throw Fail(file, k, $"a key has 4 numbers [time, x, y, z]; found {ks.Children.Count}");
            var time = Number(ks.Children[0], file, "a key time");
            // The small allowance lets a last key survive rounding: in a 1 second clip 1.00005
            // passes and 1.001 fails. The time is stored as written, not clamped to the length.
            if (time < 0 || time > length + 1e-4f) throw Fail(file, k, $"key time {time} lies outside the clip (0 to {length} s)");
            // Equal times are allowed, so two keys may share a moment; only a step back is
            // refused.
            if (i > 0 && time < keys[i - 1].Time) throw Fail(file, k, "key times must not go down");
            keys[i] = new Keyframe(time, new Vector3(Number(ks.Children[1], file, "x"), Number(ks.Children[2], file, "y"), Number(ks.Children[3], file, "z")));
        }
        return keys;
    }

    /// <summary>
    /// A key written without a value still has a node, so it counts as present and is then refused
    /// by the typed helpers; null means the key is absent.
    /// </summary>
    private static YamlNode? Find(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    private static YamlNode Required(YamlMappingNode map, string key, string file) =>
        Find(map, key) ?? throw Fail(file, map, $"'{key}' is missing");

    /// <summary>
    /// Find ignores keys it is not asked for, so without this check a misspelt "speeed" would
    /// silently leave the default in place.
    /// </summary>
    private static void Only(YamlMappingNode map, string file, params string[] allowed)
    {
        foreach (var (k, _) in map.Children)
        {
            var name = (k as YamlScalarNode)?.Value;
            if (name is null || Array.IndexOf(allowed, name) < 0)
                throw Fail(file, k, $"unknown key {k.Describe()}; expected one of {string.Join(", ", allowed)}");
        }
    }

    private static YamlMappingNode Mapping(YamlNode node, string file, string expected) =>
        node as YamlMappingNode ?? throw Fail(file, node, $"expected {expected}; found {node.Describe()}");

    private static YamlSequenceNode Sequence(YamlNode node, string file, string expected) =>
        node as YamlSequenceNode ?? throw Fail(file, node, $"expected {expected}; found {node.Describe()}");

    /// <summary>
    /// Any non-empty scalar counts as text, so a state named 12 is valid.
    /// </summary>
    private static string Text(YamlNode node, string file, string expected) =>
        node is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw Fail(file, node, $"expected {expected}; found {node.Describe()}");

    private static float Number(YamlNode node, string file, string expected)
    {
        // The invariant culture makes 0.5 read the same under every system language. NaN and
        // infinity are refused here because NaN would slip past range checks such as "length <=
        // 0".
        if (node is YamlScalarNode { Value: { } v } && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
            return f;
        throw Fail(file, node, $"expected {expected} (a number); found {node.Describe()}");
    }

    /// <summary>
    /// Exact lower case is required: True, yes and 1 are faults.
    /// </summary>
    private static bool Bool(YamlNode node, string file) => node is YamlScalarNode { Value: "true" or "false" } s
        ? s.Value == "true"
        : throw Fail(file, node, $"expected true or false; found {node.Describe()}");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw" inside
    /// expressions and the compiler knows that the path ends there.
    /// </summary>
    private static ContentException Fail(string file, YamlNode node, string message) =>
        new(file, node.Line(), node.Column(), message);
}
