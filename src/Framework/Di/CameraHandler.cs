using RopeRescue.Engine.Rendering;

namespace RopeRescue.Framework.Di;

/// <summary>The scene's camera, offered to the components that need it.</summary>
public sealed class CameraHandler : SingleMono
{
    /// <summary>The camera on this object.</summary>
    [Get] public Camera Camera = null!;
}
