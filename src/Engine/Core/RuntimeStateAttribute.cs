namespace RopeRescue.Engine.Core;

/// <summary>
/// Marks a component field as run-time state: scene files cannot set it and clones do not copy it
/// (a clone starts with the field's initial value).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute;
