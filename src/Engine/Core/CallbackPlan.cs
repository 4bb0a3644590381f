/*
 * Reflects over a behaviour type to learn which frame callbacks it overrides, and caches the
 * answer by type for later calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace RopeRescue.Engine.Core;

/// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly record struct CallbackPlan(bool Update, bool FixedUpdate, bool LateUpdate, bool RunsWhilePaused)
{
    private static readonly ConcurrentDictionary<Type, CallbackPlan> Cache = new();

    /// <summary>
    /// The attribute counts only on the exact type, so a subclass of a marked type needs its own
    /// mark.
    /// </summary>
    public static CallbackPlan For(Type type) => Cache.GetOrAdd(type, static t => new CallbackPlan(
        Overrides(t, "Update"),
        Overrides(t, "FixedUpdate"),
        Overrides(t, "LateUpdate"),
        t.IsDefined(typeof(RunsWhilePausedAttribute), inherit: false)));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a same-named method declared
        // with new is its own base definition, so it gives false.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
