using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Framework.Utils;

/// <summary>
/// Feeds a bending shader every frame: "_Center" (the centre's local position), "_Direction" and
/// "_Power" on a shared material, so every object drawn with it bends alike.
/// </summary>
public sealed class RoundMesh : Behaviour
{
    public Transform Center = null!;
    public Material Material = null!;
    public float Power;
    public Vector3 Direction;

    protected override void Update()
    {
        Material.SetVector("_Center", new Vector4(Center.LocalPosition, 0f));
        Material.SetVector("_Direction", new Vector4(Direction, 0f));
        Material.SetFloat("_Power", Power);
    }
}
