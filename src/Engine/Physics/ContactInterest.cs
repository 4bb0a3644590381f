using System.Collections.Concurrent;
using System.Reflection;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Which behaviour types override a contact callback, found once per type. Pairs of colliders whose
/// objects have no such behaviour are not tracked at all: a pile of plain boxes costs no bookkeeping.
/// </summary>
internal static class ContactInterest
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Wants(Type type) => Cache.GetOrAdd(type, static t =>
        Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionStay") || Overrides(t, "OnCollisionExit"));

    /// <summary>Whether any component of <paramref name="obj"/> listens for contacts.</summary>
    public static bool Wants(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && Wants(b.GetType())) return true;
        return false;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Collision)]);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
