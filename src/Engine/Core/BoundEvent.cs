using System.Reflection;

namespace RopeRescue.Engine.Core;

/// <summary>
/// A list of calls set in a scene file (a target component and a method name, with an optional
/// argument) plus listeners added in code. Buttons and screens invoke it.
/// </summary>
public sealed class BoundEvent : ICloneRemappable
{
    /// <summary>One call set in a file: a method of a component, with no argument or one.</summary>
    public sealed record Binding(Component Target, string Method, object? Argument = null);

    private readonly List<Binding> _bindings = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<Binding> Bindings => _bindings;

    /// <summary>Adds a file-set call; the method must exist on the target with no parameter or one that fits the argument.</summary>
    public void Bind(Component target, string method, object? argument = null)
    {
        Resolve(target.GetType(), method, argument);
        _bindings.Add(new Binding(target, method, argument));
    }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the file-set targets in order (skipping destroyed ones), then the listeners.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!b.Target.IsAlive()) continue;
            var m = Resolve(b.Target.GetType(), b.Method, b.Argument);
            m.Invoke(b.Target, m.GetParameters().Length == 0 ? null : new[] { b.Argument });
        }
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }

    /// <summary>Finds the method a binding names, or throws with what was expected.</summary>
    public static MethodInfo Resolve(Type type, string method, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0) return m;
            if (argument is not null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument)) return m;
        }
        var shape = argument is null ? "with no parameters" : $"taking one {argument.GetType().Name}";
        throw new MissingMethodException($"{type.Name} has no method '{method}' {shape}.");
    }

    public object CloneRemapped(Func<EngineObject, EngineObject> map)
    {
        var copy = new BoundEvent();
        foreach (var b in _bindings) copy._bindings.Add(b with { Target = (Component)map(b.Target) });
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
