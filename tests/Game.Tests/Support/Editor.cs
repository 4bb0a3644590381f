using RopeRescue.Engine.Core;

namespace RopeRescue.Game.Tests.Support;

/// <summary>Sets a component's editor fields by name, as a scene file would.</summary>
public static class Editor
{
    public static T Set<T>(this T component, string field, object? value) where T : Component
    {
        var f = ComponentFields.Find(component.GetType(), field)
                ?? throw new ArgumentException($"{component.GetType().Name} has no editor field {field}.");
        f.SetValue(component, value);
        return component;
    }
}
