using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Framework.Utils;

/// <summary>Like <see cref="RoundMesh"/> with an offset in place of a direction: "_Center", "_Power" and "_Offset".</summary>
public sealed class RoundMeshV2 : Behaviour
{
    public Transform Center = null!;
    public Material Material = null!;
    public float Power;
    public float Offset;

    protected override void Update()
    {
        Material.SetVector("_Center", new Vector4(Center.LocalPosition, 0f));
        Material.SetFloat("_Power", Power);
        Material.SetFloat("_Offset", Offset);
    }
}
