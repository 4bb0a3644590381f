using System.Collections;
using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Runtime;

/// <summary>
/// Runs callbacks after a delay of game time, or on the next frame, as routines of this component:
/// they end with its scene object, so a scene change drops every pending wait. A failing callback
/// is logged and affects nothing else.
/// </summary>
public sealed class WaitSystem : Behaviour
{
    /// <summary>
    /// Calls <paramref name="callBack"/> in the first frame after this one in which
    /// <paramref name="seconds"/> of scaled game time have passed; never inside this call.
    /// </summary>
    /// <returns>The handle that <see cref="CancelWait"/> takes.</returns>
    public RoutineHandle WaitRoutine(float seconds, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return StartRoutine(Delayed(seconds, callBack, GameTime.FrameCount));
    }

    /// <summary>Calls <paramref name="callBack"/> in the next frame's routine step.</summary>
    /// <returns>The handle that <see cref="CancelWait"/> takes.</returns>
    public RoutineHandle WaitFrameRoutine(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return StartRoutine(NextFrame(callBack));
    }

    /// <summary>Cancels a pending wait of this wait system: its callback never runs. A finished or foreign handle is ignored.</summary>
    public void CancelWait(RoutineHandle? handle) => StopRoutine(handle);

    private IEnumerator Delayed(float seconds, Action callBack, int startFrame)
    {
        yield return new WaitForSeconds(seconds);
        // A delay that has already elapsed (0, or negative) still waits for a later frame.
        if (GameTime.FrameCount == startFrame) yield return null;
        ValidateAndInvokeCallBack(callBack);
    }

    private IEnumerator NextFrame(Action callBack)
    {
        yield return null;
        ValidateAndInvokeCallBack(callBack);
    }

    /// <summary>
    /// Calls the callback unless it has no receiving object (or its receiving component is gone);
    /// a failure is logged with its stack text and goes no further.
    /// </summary>
    private static void ValidateAndInvokeCallBack(Action callBack)
    {
        var target = callBack.Target;
        if (target is null || target is EngineObject { IsDestroyed: true }) return;
        try
        {
            callBack();
        }
        catch (Exception e)
        {
            Log.Exception(e, "A wait callback failed");
        }
    }
}
