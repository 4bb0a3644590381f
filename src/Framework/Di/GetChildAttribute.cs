namespace RopeRescue.Framework.Di;

/// <summary>The field receives the first component of its type (or a derived one) on the component's own object or any descendant, inactive ones included, or null.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class GetChildAttribute : Attribute;
