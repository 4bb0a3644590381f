namespace RopeRescue.Engine.Rendering;

/// <summary>How shadows are drawn: none, hard-edged only, or all (soft where a light asks for it).</summary>
public enum ShadowQuality { Disable, HardOnly, All }
