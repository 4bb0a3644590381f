namespace RopeRescue.Engine.Core;

/// <summary>A scene whose objects are built but not yet placed: the loader's result, placed and woken by <see cref="World.LoadScene"/>.</summary>
public sealed record ScenePlan(Scene Scene, IReadOnlyList<SceneObject> Roots);
