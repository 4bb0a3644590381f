namespace RopeRescue.Framework.Runtime;

/// <summary>
/// Names one pending wait of a <see cref="WaitSystem"/>, for <see cref="WaitSystem.CancelWait"/>.
/// The default handle names no wait; a handle of a wait that has run or was cancelled names none either.
/// </summary>
public readonly struct WaitRoutineHandle
{
    internal WaitRoutineHandle(WaitSystem.PendingWait wait, int use)
    {
        Wait = wait;
        Use = use;
    }

    internal WaitSystem.PendingWait? Wait { get; }
    internal int Use { get; }

    /// <summary>True while the wait is pending: started, and neither run nor cancelled.</summary>
    public bool IsPending => Wait is { } w && w.Use == Use && w.IsArmed;
}
