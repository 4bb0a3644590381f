namespace RopeRescue.Engine.Rendering;

/// <summary>Which shadows a light casts.</summary>
public enum LightShadows { None, Hard, Soft }
