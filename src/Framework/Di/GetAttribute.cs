namespace RopeRescue.Framework.Di;

/// <summary>The field receives the first component of its type (or a derived one) on the component's own scene object, or null.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class GetAttribute : Attribute;
