/*
 * Appends one "Tag.callback" entry to a static list at each lifecycle callback, so entries from
 * several instances interleave in call order; nothing here empties the list, so entries left by
 * earlier use stay in it.
 */
using System.Collections;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Tag = "";

    private void Note(string what) => Journal.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Notes "name.0" before its first yield and one higher number at each resume, without end, so
    /// only its runner can stop it.
    /// </summary>
    public IEnumerator Ticker(string name)
    {
        Note(name + ".0");
        for (int i = 1; ; i++)
        {
            yield return null;
            Note($"{name}.{i}");
        }
    }
}
