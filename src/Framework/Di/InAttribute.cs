namespace RopeRescue.Framework.Di;

/// <summary>The field receives the first injection source of the root whose run-time type is exactly the field's declared type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class InAttribute : Attribute;
