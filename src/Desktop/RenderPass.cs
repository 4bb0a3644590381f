namespace RopeRescue.Desktop;

/// <summary>The passes of a window frame, in draw order, as the pass profile times them.</summary>
public enum RenderPass
{
    /// <summary>Our own work before the first draw: walking the renderers, batching, uploading matrices.</summary>
    Gather,
    Shadow,
    /// <summary>Clearing the window.</summary>
    Clear,
    /// <summary>Every opaque batch, shaded.</summary>
    Opaque,
    /// <summary>The sky behind everything.</summary>
    Sky,
    Glass,
    Particles,
    Texts,
    /// <summary>Scaling the 3D view up to the window when it was drawn smaller.</summary>
    Upscale,
    /// <summary>The UI canvases and the house ad.</summary>
    Canvas,
    /// <summary>Showing the frame, and everything of it the driver had not done yet.</summary>
    Present,
    /// <summary>The rest of the frame: input, the game's update, physics.</summary>
    Update,
}
