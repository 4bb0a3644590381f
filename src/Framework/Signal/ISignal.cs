namespace RopeRescue.Framework.Signal;

/// <summary>Marks a value struct as a signal: its type is the channel it travels on.</summary>
public interface ISignal;
