using System.Collections.Concurrent;
using System.Reflection;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Which contact callbacks each behaviour type overrides, found once per type. Pairs of colliders
/// whose objects have no such behaviour are not tracked at all: a pile of plain boxes costs no
/// bookkeeping. A pair whose objects only listen for contacts beginning is not called every step
/// it stays.
/// </summary>
internal static class ContactInterest
{
    /// <summary>Contact callbacks, one bit each.</summary>
    [Flags]
    public enum Phases { None = 0, Enter = 1, Stay = 2, Exit = 4 }

    private static readonly ConcurrentDictionary<Type, Phases> Cache = new();

    public static Phases Of(Type type) => Cache.GetOrAdd(type, static t =>
        (Overrides(t, "OnCollisionEnter") ? Phases.Enter : 0) | (Overrides(t, "OnCollisionStay") ? Phases.Stay : 0) |
        (Overrides(t, "OnCollisionExit") ? Phases.Exit : 0));

    /// <summary>The contact callbacks that some component of <paramref name="obj"/> overrides.</summary>
    public static Phases Of(SceneObject obj)
    {
        var phases = Phases.None;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) phases |= Of(b.GetType());
        return phases;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Collision)]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
