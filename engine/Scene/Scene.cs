namespace Corvel.Engine;

/// <summary>
/// The set of root objects a host runs, with the machinery of the component life cycle.
/// A host creates and runs one live scene (<see cref="Host.Scene"/>). A scene made with
/// <c>new Scene()</c> is dormant: nothing in it receives callbacks, and destruction is immediate.
/// Dormant scenes hold templates (authored models) that are copied into the live scene with
/// <see cref="SceneObject.Copy(SceneObject?)"/>.
/// Everything here runs on the main thread.
/// </summary>
public sealed partial class Scene
{
    readonly List<SceneObject> roots = [];

    /// <summary>A dormant scene (templates).</summary>
    public Scene() { }

    internal Scene(Host host)
    {
        Host = host;
        RoutineScheduler = new RoutineScheduler(host.Time);
    }

    /// <summary>The host running the scene; null for a dormant scene.</summary>
    public Host? Host { get; }

    public bool IsLive => Host is not null;

    public IReadOnlyList<SceneObject> Roots => roots;
    internal List<SceneObject> RootList => roots;
    internal RoutineScheduler RoutineScheduler { get; } = new(null);

    /// <summary>A new object with an identity local pose, at the root or as the last child of parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent is not null && parent.Scene != this)
            throw new InvalidOperationException($"Parent \"{parent.Name}\" belongs to another scene.");
        var o = new SceneObject(this, name);
        if (parent is null) roots.Add(o);
        else
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot create \"{name}\" under destroyed \"{parent.Name}\".");
            parent.ChildList.Add(o);
            o.SetParentDuringCreate(parent);
            parent.TouchStructure();
        }
        return o;
    }

    /// <summary>The first root object (active or not, not destroyed) with exactly this name.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var o in roots)
        {
            if (!o.IsDestroyed && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>The first component of type T in the scene, in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in roots)
        {
            if (o.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= [];
        foreach (var o in roots) o.GetComponentsInChildren(includeInactive, results);
        return results;
    }
}
