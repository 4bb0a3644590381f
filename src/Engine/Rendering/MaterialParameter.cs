using System.Numerics;

namespace RopeRescue.Engine.Rendering;

/// <summary>A named material parameter as content files write it: a float, or a vector when <see cref="Vector"/> is set.</summary>
public sealed class MaterialParameter
{
    public string Name = "";
    public float Value;
    public Vector4? Vector;
}
