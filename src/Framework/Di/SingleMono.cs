namespace RopeRescue.Framework.Di;

/// <summary>
/// A component of which a scene holds one, anywhere except under the system object. The root
/// offers every active one as an injection source.
/// </summary>
public abstract class SingleMono : InjectedMono;
