using System.Collections;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Framework.Di;

/// <summary>
/// Base of the game's components. On creation it registers with the scene's <see cref="MonoDI"/>,
/// which fills its marked fields at once and later starts it: <see cref="OnSyncStart"/> of every
/// component first, then <see cref="OnSyncAfterStart"/> and <see cref="OnSyncLastCallRoutine"/>.
/// A component created after the scene started is injected and started inside its creation.
/// </summary>
public abstract class InjectedMono : Behaviour
{
    /// <summary>The scene's signal bus.</summary>
    [In, RuntimeState] protected SignalBus _signalBus = null!;

    /// <summary>The scene's level progression on the system object.</summary>
    [In] protected SceneProgression _sceneProgression = null!;

    /// <summary>Registration with the scene's root. Sealed: start-up code belongs in the start hooks.</summary>
    protected sealed override void Awake()
    {
        var root = MonoDI.Instance;
        if (root is null)
        {
            Log.Error($"{GetType().Name} on '{SceneObject.Path}' found no active MonoDI in the scene: it is neither injected nor started.");
            return;
        }
        root.FixDependencies(this);
    }

    /// <summary>First start hook: every registered component of the scene already has its injected fields.</summary>
    public virtual void OnSyncStart() { }

    /// <summary>Second start hook: runs once every component of the scene has had <see cref="OnSyncStart"/>.</summary>
    public virtual void OnSyncAfterStart() { }

    /// <summary>A routine started on this component right after <see cref="OnSyncAfterStart"/>. By default it waits one frame.</summary>
    public virtual IEnumerator OnSyncLastCallRoutine()
    {
        yield return null;
    }

    /// <summary>
    /// Runs the second hook and starts the last-call routine, but only when the component's own
    /// object has its active flag set (the parents' flags are not consulted).
    /// </summary>
    public void OnSyncStartInternal()
    {
        if (!SceneObject.ActiveSelf) return;
        OnSyncAfterStart();
        // An inactive parent would end the routine at once; starting it there is not possible.
        if (SceneObject.ActiveInHierarchy && SceneObject.Scene is not null && !IsDestroyed)
            StartRoutine(OnSyncLastCallRoutine());
    }
}
