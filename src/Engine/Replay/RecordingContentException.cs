namespace RopeRescue.Engine.Replay;

/// <summary>A recording made with other content than the game has now: it cannot be replayed.</summary>
public sealed class RecordingContentException(string message) : Exception(message);
