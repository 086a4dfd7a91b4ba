using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>The component life cycle: the host calls these phases in its frame order.</summary>
public sealed partial class Scene
{
    // Components that override a callback, in the order they were added. Destroyed ones are
    // skipped and dropped when destruction is flushed.
    readonly List<Component> frameList = [];
    readonly List<Component> lateList = [];
    readonly List<Component> guiList = [];
    List<Component> startQueue = [];
    List<Component> startSpare = [];
    readonly List<EngineObject> destroyQueue = [];
    readonly List<(EngineObject Target, double Due)> delayedDestroys = [];
    bool listsNeedCompacting;

    [Flags]
    enum Callbacks { None = 0, Frame = 1, Late = 2, Gui = 4 }

    static readonly ConcurrentDictionary<Type, Callbacks> callbackCache = new();

    internal void Attach(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed \"{o.Name}\".");
        c.owner = o;
        o.ComponentList.Add(c);
        o.TouchStructure();
        Activate(c);
    }

    /// <summary>Registers a component just attached (or copied) and runs its create and enable callbacks.</summary>
    internal void Activate(Component c)
    {
        if (!IsLive) return;
        var mask = callbackCache.GetOrAdd(c.GetType(), DetectCallbacks);
        if ((mask & Callbacks.Frame) != 0) frameList.Add(c);
        if ((mask & Callbacks.Late) != 0) lateList.Add(c);
        if ((mask & Callbacks.Gui) != 0) guiList.Add(c);
        if (!Invoke(c, static x => x.CallCreate(), "OnCreate"))
        {
            c.Failed = true;
            return;
        }
        c.Created = true;
        c.RefreshEnableState();
    }

    static Callbacks DetectCallbacks(Type t)
    {
        var result = Callbacks.None;
        if (Overrides(t, "OnFrame")) result |= Callbacks.Frame;
        if (Overrides(t, "OnLateFrame")) result |= Callbacks.Late;
        if (Overrides(t, "OnGui")) result |= Callbacks.Gui;
        return result;

        static bool Overrides(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!.DeclaringType != typeof(Component);
    }

    /// <summary>Runs one callback; an exception is logged and reported as false.</summary>
    internal static bool Invoke(Component c, Action<Component> callback, string name)
    {
        try
        {
            callback(c);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name}.{name} on \"{c.Name}\"");
            return false;
        }
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        startQueue.Add(c);
    }

    /// <summary>Start callbacks of every component waiting for its first frame, including ones added by them.</summary>
    internal void RunStarts()
    {
        for (var round = 0; round < 64 && startQueue.Count > 0; round++)
        {
            (startQueue, startSpare) = (startSpare, startQueue);
            foreach (var c in startSpare)
            {
                c.StartQueued = false;
                if (c.Started || c.Failed || !c.EnableNotified || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                if (!Invoke(c, static x => x.CallStart(), "OnStart")) c.Failed = true;
            }
            startSpare.Clear();
        }
    }

    internal void RunFrameCallbacks() => RunList(frameList, static c => c.CallFrame(), "OnFrame");
    internal void RunLateFrameCallbacks() => RunList(lateList, static c => c.CallLateFrame(), "OnLateFrame");

    /// <summary>
    /// One GUI pass: the GUI callback of every started, enabled component of an active object;
    /// beforeEach runs before each callback (the GUI resets its per-callback state there).
    /// </summary>
    public void RunGuiCallbacks(Action? beforeEach = null) => RunList(guiList, static c => c.CallGui(), "OnGui", beforeEach);

    static void RunList(List<Component> list, Action<Component> callback, string name, Action? beforeEach = null)
    {
        // Components added during the pass are not started yet, so the snapshot count is enough.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || c.Failed || !c.IsActiveAndEnabled) continue;
            beforeEach?.Invoke();
            Invoke(c, callback, name);
        }
    }

    internal void Destroy(EngineObject target)
    {
        if (target.IsDestroyed) return;
        if (target is SceneObject o)
        {
            o.MarkDestroyed();
            o.TouchStructure();
        }
        else
        {
            ((Component)target).MarkDestroyed();
            ((Component)target).owner?.TouchStructure();
        }
        if (IsLive) destroyQueue.Add(target);
        else Detach(target);
    }

    internal void DestroyLater(EngineObject target, float delaySeconds)
    {
        if (target.IsDestroyed) return;
        if (delaySeconds <= 0f || !IsLive)
        {
            Destroy(target);
            return;
        }
        delayedDestroys.Add((target, Host!.Time.EngineTimeAsDouble + delaySeconds));
    }

    /// <summary>Destroys the objects whose delay has run out (they then test as destroyed).</summary>
    internal void RunDueDestroys(double engineTime)
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, due) = delayedDestroys[i];
            if (target.IsDestroyed) delayedDestroys.RemoveAt(i);
            else if (due <= engineTime)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    /// <summary>
    /// Carries out every destruction asked for so far: disable and teardown callbacks (an object
    /// before its children), then the subtree leaves the scene. Teardown callbacks may destroy more;
    /// that is carried out in the same call.
    /// </summary>
    internal void FlushDestroyed()
    {
        if (destroyQueue.Count == 0) return;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (target is SceneObject o)
            {
                if (o.TornDown) continue;
                TearDown(o);
            }
            else
            {
                var c = (Component)target;
                if (c.TornDown) continue;
                TearDown(c);
            }
            Detach(target);
        }
        destroyQueue.Clear();
        listsNeedCompacting = true;
        CompactLists();
    }

    void CompactLists()
    {
        if (!listsNeedCompacting) return;
        listsNeedCompacting = false;
        frameList.RemoveAll(static c => c.TornDown);
        lateList.RemoveAll(static c => c.TornDown);
        guiList.RemoveAll(static c => c.TornDown);
    }

    static void TearDown(SceneObject o)
    {
        o.TornDown = true;
        foreach (var c in o.ComponentList.ToArray())
        {
            if (!c.TornDown) TearDown(c);
        }
        foreach (var child in o.ChildList.ToArray()) TearDown(child);
    }

    static void TearDown(Component c)
    {
        c.TornDown = true;
        if (c.EnableNotified)
        {
            c.EnableNotified = false;
            Invoke(c, static x => x.CallDisable(), "OnDisable");
        }
        if (c.Created) Invoke(c, static x => x.CallTeardown(), "OnTeardown");
    }

    void Detach(EngineObject target)
    {
        if (target is SceneObject o)
        {
            if (o.Parent is { } p)
            {
                p.ChildList.Remove(o);
                p.TouchStructure();
            }
            else roots.Remove(o);
        }
        else if (target is Component { owner: { } owner } c)
        {
            owner.ComponentList.Remove(c);
            owner.TouchStructure();
        }
    }

    /// <summary>Destroys every object and carries it out at once (host shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var o in roots.ToArray()) Destroy(o);
        FlushDestroyed();
        delayedDestroys.Clear();
    }
}
