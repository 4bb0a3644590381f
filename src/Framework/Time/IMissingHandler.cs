namespace RopeRescue.Framework.Time;

/// <summary>Told by a <see cref="MissingDetector"/> how long the application was away.</summary>
public interface IMissingHandler
{
    /// <summary>More than a second passed since the last update; <paramref name="secondMissing"/> is how many.</summary>
    void OnMissing(double secondMissing);
}
