/*
 * Turns each callback into a line such as "12 trigger stay ball", so tests can compare whole
 * histories as text. Collision callbacks go through Note, which also keeps the contact's geometry
 * in Contacts. Folded reads the lines back for one partner and depends on their exact layout: step
 * first, partner's name last.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Physics;

/// <summary>Writes down every trigger and contact callback its object receives, with the physics step.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<(string Kind, Collision Copy)> Contacts = new();

    private static int Step => PhysicsWorld.Current.StepCount;

    protected override void OnTriggerEnter(Collider other) => Events.Add($"{Step} trigger enter {other.Name}");
    protected override void OnTriggerStay(Collider other) => Events.Add($"{Step} trigger stay {other.Name}");
    protected override void OnTriggerExit(Collider other) => Events.Add($"{Step} trigger exit {other.Name}");
    protected override void OnCollisionEnter(Collision c) => Note("enter", c);
    protected override void OnCollisionStay(Collision c) => Note("stay", c);
    protected override void OnCollisionExit(Collision c) => Note("exit", c);

    private void Note(string kind, Collision c)
    {
        Events.Add($"{Step} collision {kind} {c.Collider.Name}");
        // Stores a new Collision, so later changes to the fields of the one passed in don't reach
        // the log.
        Contacts.Add((kind, new Collision { Collider = c.Collider, Point = c.Point, Normal = c.Normal, RelativeVelocity = c.RelativeVelocity }));
    }

    /// <summary>The kinds of events in order, with repeats of the same kind folded ("enter, stay x3, exit").</summary>
    public List<string> Folded(string about)
    {
        var result = new List<string>();
        string? last = null;
        int count = 0;
        foreach (var e in Events)
        {
            // The leading space stops "ball" from matching "football". Lines about other partners
            // are skipped before the run is counted, so they don't break it.
            if (!e.EndsWith(" " + about)) continue;
            var kind = e.Substring(e.IndexOf(' ') + 1);
            // "12 trigger stay ball" has lost its step by now; cutting 4 + 1 characters for "
            // ball" leaves "trigger stay".
            kind = kind.Substring(0, kind.Length - about.Length - 1);
            if (kind == last) { count++; continue; }
            if (last is not null) result.Add(count > 1 ? $"{last} x{count}" : last);
            last = kind;
            count = 1;
        }
        // The last run has no successor to flush it in the loop.
        if (last is not null) result.Add(count > 1 ? $"{last} x{count}" : last);
        return result;
    }
}
