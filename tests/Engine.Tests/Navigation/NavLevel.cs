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
