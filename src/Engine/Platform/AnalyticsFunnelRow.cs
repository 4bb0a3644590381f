namespace RopeRescue.Engine.Platform;

/// <summary>The attempts of one level as the analytics log tells them.</summary>
/// <param name="World">First part of the progression path ("world01").</param>
/// <param name="Level">Second part of the progression path ("level0001").</param>
/// <param name="Starts">Start events.</param>
/// <param name="Completes">Complete events.</param>
/// <param name="Fails">Fail events.</param>
public sealed record AnalyticsFunnelRow(string World, string Level, int Starts, int Completes, int Fails);
