namespace RopeRescue.Engine.Core;

/// <summary>
/// A field value that holds engine references and must be copied, not shared, when a template is
/// cloned (bound events do this).
/// </summary>
public interface ICloneRemappable
{
    /// <summary>A copy of this value with every engine reference passed through <paramref name="map"/>.</summary>
    object CloneRemapped(Func<EngineObject, EngineObject> map);
}
