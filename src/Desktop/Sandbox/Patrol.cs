using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>Walks its object from point to point in a loop, facing where it goes.</summary>
public sealed class Patrol : Behaviour
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public float Speed = 1.8f;
    private int _next;

    protected override void Update()
    {
        if (Points.Length == 0) return;
        var p = Transform.Position;
        var target = Points[_next];
        var to = target - p;
        var step = Speed * GameTime.DeltaTime;
        if (to.Length() <= step)
        {
            Transform.Position = target;
            _next = (_next + 1) % Points.Length;
            return;
        }
        var dir = Vector3.Normalize(to);
        Transform.Position = p + dir * step;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Transform.LookRotation(dir, Vector3.UnitY), MathF.Min(1f, 8f * GameTime.DeltaTime));
    }
}
