using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// Says that a file cannot be written once, not on every attempt, and says once that it recovered
/// when a write goes through again. Not thread-safe: callers hold their own lock.
/// </summary>
public sealed class WriteFailureNotice
{
    private bool _failing;

    /// <summary>True after a failure until the next success.</summary>
    public bool Failing => _failing;

    /// <summary>Logs <paramref name="message"/> as an error unless the last attempt failed too.</summary>
    public void Failed(string message)
    {
        if (_failing) return;
        _failing = true;
        Log.Error(message);
    }

    /// <summary>Logs <paramref name="message"/> once when the writes before this one failed.</summary>
    public void Succeeded(string message)
    {
        if (!_failing) return;
        _failing = false;
        Log.Info(message);
    }

    /// <summary>Forgets a failure without a message (the writer moved to another file).</summary>
    public void Reset() => _failing = false;
}
