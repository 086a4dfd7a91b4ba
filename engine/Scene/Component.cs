using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// Behaviour attached to a scene object. Derive from it, override the callbacks you need and add
/// it with <see cref="SceneObject.AddComponent{T}"/>; do set-up in <see cref="OnCreate"/>, not in
/// a constructor (the component has no object yet there).
///
/// Life cycle, in order:
/// <list type="number">
/// <item><see cref="OnCreate"/>: inside AddComponent (and for every component of a copy, inside Copy).</item>
/// <item><see cref="OnEnable"/>: right after create when the component is enabled and its object
/// active in the hierarchy, and again whenever it becomes so.</item>
/// <item><see cref="OnStart"/>: once, at the start of the next frame in which the component is
/// enabled and active (never inside the add), before its first frame callback.</item>
/// <item><see cref="OnFrame"/> every frame, then, after every component's frame callback and the
/// routines, <see cref="OnLateFrame"/>; <see cref="OnGui"/> in the GUI pass. Only started, enabled
/// components of active objects are called, in the order they were added.</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed; <see cref="OnTeardown"/>
/// once, at the end of the frame in which it or its object was destroyed.</item>
/// </list>
/// An exception escaping a callback is logged as an exception entry and the frame goes on; a
/// component whose create or start callback threw gets no further callbacks.
/// Routines keep running while the component is disabled; they stop when its object is
/// deactivated or destroyed, or the component is destroyed.
/// </summary>
public abstract partial class Component : EngineObject
{
    bool enabled = true;
    internal SceneObject? owner;
    internal bool Created, Started, Failed, EnableNotified, TornDown, StartQueued;
    internal List<Routine>? Routines;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached yet: use OnCreate instead of the constructor.");

    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;

    /// <summary>The host running this component's scene.</summary>
    public Host Host => Scene.Host ?? throw new InvalidOperationException($"The scene of \"{Name}\" is not run by a host.");

    public Time Time => Host.Time;
    public Screen Screen => Host.Screen;
    public Application Application => Host.Application;
    public QualitySettings Quality => Host.Quality;
    public Preferences Preferences => Host.Preferences;
    public Resources Resources => Host.Resources;

    /// <summary>The object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.TouchStructure();
            RefreshEnableState();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is { ActiveInHierarchy: true };

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnTeardown() { }

    // The engine's entry points into the callbacks (which stay protected for subclasses).
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallGui() => OnGui();
    internal void CallDisable() => OnDisable();
    internal void CallTeardown() => OnTeardown();
    internal void CallCopied(CopyMap map) => OnCopied(map);

    /// <summary>
    /// Called on each component of a copy right after it was cloned, before its create callback.
    /// The clone is a field-by-field copy in which references to objects, transforms and
    /// components inside the copied subtree (fields, arrays and lists of them) already point to
    /// their copies; override to deep-copy other mutable state (lists of points, buffers).
    /// </summary>
    protected virtual void OnCopied(CopyMap map) { }

    /// <summary>Starts a routine: it runs at once up to its first wait (see <see cref="Routine"/>).</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.RoutineScheduler.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    /// <summary>Removes this component at the end of the frame (disable and teardown callbacks then).</summary>
    public void Destroy() => Scene.Destroy(this);

    public void Destroy(float delaySeconds) => Scene.DestroyLater(this, delaySeconds);

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        StopAllRoutines();
    }

    /// <summary>Delivers enable or disable when the effective state changed; queues the start.</summary>
    internal void RefreshEnableState()
    {
        if (owner is null || !Created || Failed || !owner.Scene.IsLive) return;
        var want = IsActiveAndEnabled;
        if (want && !EnableNotified)
        {
            EnableNotified = true;
            Scene.Invoke(this, static c => c.CallEnable(), nameof(OnEnable));
            if (!Started && !StartQueued && IsActiveAndEnabled) Scene.QueueStart(this);
        }
        else if (!want && EnableNotified)
        {
            EnableNotified = false;
            Scene.Invoke(this, static c => c.CallDisable(), nameof(OnDisable));
        }
        if (owner is { ActiveInHierarchy: false }) StopAllRoutines();
    }

    /// <summary>Resets the engine's bookkeeping on a fresh clone.</summary>
    internal void ResetForCopy(SceneObject newOwner)
    {
        owner = newOwner;
        IsDestroyed = false;
        Created = Started = Failed = EnableNotified = TornDown = StartQueued = false;
        Routines = null;
    }

    internal Component CloneRaw() => (Component)MemberwiseClone();
}
