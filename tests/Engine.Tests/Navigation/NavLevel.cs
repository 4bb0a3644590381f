using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Navigation;

/// <summary>Builds small test levels from boxes in the active scene.</summary>
internal static class NavLevel
{
    /// <summary>A flat ground slab whose top is at y = 0, centred on the origin.</summary>
    public static BoxCollider Ground(float sizeX, float sizeZ, Vector3? center = null, string name = "Ground")
        => Box(name, (center ?? Vector3.Zero) + new Vector3(0, -0.5f, 0), new Vector3(sizeX, 1, sizeZ));

    /// <summary>A block of <paramref name="size"/> whose centre is at <paramref name="center"/>, turned <paramref name="yawDegrees"/> about Y.</summary>
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, float yawDegrees = 0, float pitchDegrees = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.Transform.Rotation = Transform.FromEuler(new Vector3(pitchDegrees, yawDegrees, 0));
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A standing block on the ground (bottom at y = 0) with its footprint centre at (x, z).</summary>
    public static BoxCollider Block(float x, float z, float sizeX, float sizeZ, float height = 2f, float yawDegrees = 0)
        => Box($"Block {x},{z}", new Vector3(x, height / 2, z), new Vector3(sizeX, height, sizeZ), yawDegrees);

    /// <summary>A thin slab climbing along +X at <paramref name="slopeDegrees"/> from the ground to <paramref name="height"/> at x = <paramref name="edgeX"/>.</summary>
    public static BoxCollider Ramp(float edgeX, float height, float slopeDegrees, float width)
    {
        float a = slopeDegrees * MathF.PI / 180f;
        const float thickness = 0.1f;
        var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        var o = new SceneObject("Ramp");
        o.Transform.Position = new Vector3(edgeX - height / 2 / MathF.Tan(a), height / 2, 0) - normal * (thickness / 2);
        o.Transform.Rotation = Transform.FromEuler(new Vector3(0, 0, slopeDegrees));
        var box = o.AddComponent<BoxCollider>();
        // A little longer than the climb, so that it runs into the ground below and the platform above.
        box.Size = new Vector3(height / MathF.Sin(a) + 0.4f, thickness, width);
        return box;
    }

    public static NavMeshSurface Surface(float radius = 0.5f, float cellSize = 0.1f)
    {
        var s = new SceneObject("Navigation").AddComponent<NavMeshSurface>();
        s.AgentRadius = radius;
        s.CellSize = cellSize;
        return s;
    }

    public static NavMeshAgent Agent(Vector3 position, float radius = 0.5f, string name = "Agent")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Radius = radius;
        return agent;
    }
}
