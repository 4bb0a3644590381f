namespace RopeRescue.Engine.Core;

/// <summary>
/// Marks a behaviour that keeps its <c>Update</c> and <c>LateUpdate</c> while the game is paused
/// (<see cref="GameTime.Paused"/>): the controls of the pause itself, such as a settings panel and
/// the widgets that animate it. Everything else stands still until the pause ends.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsWhilePausedAttribute : Attribute;
