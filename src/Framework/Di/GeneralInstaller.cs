using System.Collections.Concurrent;
using System.Reflection;
using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Di;

/// <summary>
/// Fills the fields of an <see cref="InjectedMono"/> that carry <see cref="InAttribute"/>,
/// <see cref="GetAttribute"/>, <see cref="GetChildAttribute"/> or <see cref="FindAttribute"/>.
/// The marked fields of a type are found once and kept as that type's plan.
/// </summary>
public sealed class GeneralInstaller
{
    private enum Marker { In, Get, GetChild, Find }

    private readonly record struct Slot(FieldInfo Field, Marker Marker);

    private static readonly ConcurrentDictionary<Type, Slot[]> Plans = new();

    /// <summary>
    /// Fills the marked fields of <paramref name="to"/>. An <c>In</c> field takes the first entry of
    /// <paramref name="injection"/> whose run-time type is exactly the field's type and keeps its value
    /// when there is none; <c>Get</c>, <c>GetChild</c> and <c>Find</c> always write, null when nothing is found.
    /// </summary>
    public void Inject(InjectedMono to, List<object> injection)
    {
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(injection);
        foreach (var slot in PlanFor(to.GetType()))
        {
            var field = slot.Field;
            var type = field.FieldType;
            switch (slot.Marker)
            {
                case Marker.In:
                    var source = FirstOfExactType(injection, type);
                    if (source is not null) field.SetValue(to, source);
                    break;
                case Marker.Get:
                    field.SetValue(to, FirstOnObject(to.SceneObject, type));
                    break;
                case Marker.GetChild:
                    field.SetValue(to, FirstInSubtree(to.SceneObject, type));
                    break;
                case Marker.Find:
                    field.SetValue(to, FirstActiveInScene(World.Current.ActiveScene, type));
                    break;
            }
        }
    }

    /// <summary>Number of marked fields of <paramref name="type"/> (diagnostics and tests).</summary>
    public static int MarkedFieldCount(Type type) => PlanFor(type).Length;

    private static Slot[] PlanFor(Type type) => Plans.GetOrAdd(type, Scan);

    private static Slot[] Scan(Type type)
    {
        var slots = new List<Slot>();
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Marker marker;
                if (f.IsDefined(typeof(InAttribute), false)) marker = Marker.In;
                else if (f.IsDefined(typeof(GetAttribute), false)) marker = Marker.Get;
                else if (f.IsDefined(typeof(GetChildAttribute), false)) marker = Marker.GetChild;
                else if (f.IsDefined(typeof(FindAttribute), false)) marker = Marker.Find;
                else continue;
                if (f.FieldType.IsValueType)
                    throw new InvalidOperationException(
                        $"Field {t.Name}.{f.Name} is marked [{marker}] but its type {f.FieldType.Name} is a value type; only object references can be injected.");
                slots.Add(new Slot(f, marker));
            }
        }
        return slots.ToArray();
    }

    private static object? FirstOfExactType(List<object> injection, Type type)
    {
        for (int i = 0; i < injection.Count; i++)
        {
            var entry = injection[i];
            if (entry is null || entry is EngineObject { IsDestroyed: true }) continue;
            if (entry.GetType() == type) return entry;
        }
        return null;
    }

    private static Component? FirstOnObject(SceneObject obj, Type type)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    // Own object first, then each child's subtree in order; inactive objects are searched too.
    private static Component? FirstInSubtree(SceneObject obj, Type type)
    {
        var own = FirstOnObject(obj, type);
        if (own is not null) return own;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FirstInSubtree(children[i].SceneObject, type);
            if (found is not null) return found;
        }
        return null;
    }

    private static Component? FirstActiveInScene(Scene scene, Type type)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveSelf) continue;
            var found = FirstActive(roots[i], type);
            if (found is not null) return found;
        }
        return null;

        static Component? FirstActive(SceneObject obj, Type type)
        {
            var own = FirstOnObject(obj, type);
            if (own is not null) return own;
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                if (!child.ActiveSelf) continue;
                var found = FirstActive(child, type);
                if (found is not null) return found;
            }
            return null;
        }
    }
}
