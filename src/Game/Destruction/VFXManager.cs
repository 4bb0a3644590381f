using RopeRescue.Framework.Di;

namespace RopeRescue.Game.Destruction;

/// <summary>The scene's single effects component; it holds and does nothing of its own.</summary>
public sealed class VFXManager : SingleMono;
