namespace RopeRescue.Framework.Di;

/// <summary>The field receives the first component of its type (or a derived one) on an active object of the loaded scene, or null.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class FindAttribute : Attribute;
