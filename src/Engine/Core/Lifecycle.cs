namespace RopeRescue.Engine.Core;

/// <summary>The engine's rules for when Awake, OnEnable, OnDisable and OnDestroy run.</summary>
internal static class Lifecycle
{
    /// <summary>The object has just become live: wake and enable its subtree, depth-first, children in order.</summary>
    public static void Wake(SceneObject obj)
    {
        if (!obj.IsLive) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed) WakeBehaviour(b);
            if (!obj.IsLive) return; // a callback deactivated or destroyed it
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf) Wake(child);
        }
    }

    public static void WakeBehaviour(Behaviour b)
    {
        var world = World.Current;
        if (!b.Awoken)
        {
            b.Awoken = true;
            world.Register(b);
            b.CallAwake();
        }
        if (b.Enabled && !b.LiveEnabled && !b.IsDestroyed && b.SceneObject.IsLive) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        if (!b.Awoken) { WakeBehaviour(b); return; }
        if (b.LiveEnabled) return;
        b.LiveEnabled = true;
        b.CallOnEnable();
    }

    public static void Disable(Behaviour b, bool stopRoutines)
    {
        if (stopRoutines) World.Current.Scheduler.StopRoutinesOf(b);
        if (!b.LiveEnabled) return;
        b.LiveEnabled = false;
        b.CallOnDisable();
    }

    /// <summary>The object has just stopped being live: disable its subtree and end its routines.</summary>
    public static void Sleep(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) Disable(b, stopRoutines: true);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) Sleep(children[i].SceneObject);
    }

    /// <summary>Removes an object and its subtree from the world now: OnDisable, then OnDestroy, then detach.</summary>
    public static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        Sleep(obj);
        CallOnDestroy(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.DetachChild(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
        MarkDestroyed(obj);
    }

    public static void DestroyNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached) return;
        if (c is Behaviour b)
        {
            Disable(b, stopRoutines: true);
            if (b.Awoken) b.CallOnDestroy();
        }
        c.SceneObject.RemoveComponent(c);
        c.IsDestroyed = true;
    }

    // Indexed loops: a foreach over the read-only lists would box an enumerator per object, and
    // objects are destroyed in play (a saved prisoner, a fallen prop).
    private static void CallOnDestroy(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { Awoken: true } b) b.CallOnDestroy();
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CallOnDestroy(children[i].SceneObject);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].SceneObject);
    }
}
