using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Navigation;

/// <summary>
/// Says how the navigation mesh of its scene is baked: the size of the agents it is for, how steep
/// and how high a step they can walk, and the grid's cell size. The mesh is baked from every static
/// collider of the scene when the scene has loaded, or when <see cref="Bake"/> is called (scenes built
/// in code). One surface per scene.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Agents keep this far from walls, drops and obstacles, metres.</summary>
    public float AgentRadius = 0.5f;

    /// <summary>Head room an agent needs above the ground, metres.</summary>
    public float AgentHeight = 2f;

    /// <summary>Steepest walkable surface, degrees (0..60).</summary>
    public float MaxSlope = 45f;

    /// <summary>Highest rise an agent steps up without a slope, metres; anything standing higher is an obstacle.</summary>
    public float StepHeight = 0.4f;

    /// <summary>Side of a grid cell, metres; at most <see cref="AgentRadius"/>. Smaller is more exact and costs memory and search time.</summary>
    public float CellSize = 0.25f;

    /// <summary>The mesh this surface baked last, while it is the world's mesh; null before a bake.</summary>
    public NavMesh? Mesh => World.Current.GetSystem<NavMeshSystem>().MeshOf(this);

    /// <summary>Bakes the mesh from the active scene's static colliders now and makes it the world's mesh; agents are placed on it again.</summary>
    public NavMesh Bake() => World.Current.GetSystem<NavMeshSystem>().Bake(this);

    protected override void OnEnable() => World.Current.GetSystem<NavMeshSystem>().AddSurface(this);

    protected override void OnDisable() => World.Current.GetSystem<NavMeshSystem>().RemoveSurface(this);
}
