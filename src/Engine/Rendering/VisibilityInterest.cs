/*
 * Lets MeshRenderer.HasVisibilityListener know whether a behaviour type overrides either
 * visibility callback, with the reflection result cached per type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>Which behaviour types override a visibility callback, found once per type.</summary>
internal static class VisibilityInterest
{
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Wants(Type type) => Cache.GetOrAdd(type, static t => Overrides(t, "OnBecameVisible") || Overrides(t, "OnBecameInvisible"));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The lookup returns the most derived declaration, so finding Behaviour's own means
        // nothing overrides it.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
