namespace Corvel.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a new component. Its create callback runs inside this call (then enable, when the
    /// object is active); start runs later, before its first frame callback.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Scene.Attach(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Scene.Attach(this, c);
        return c;
    }

    /// <summary>The first component of type T (class or interface) on this object, enabled or not.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        (component = GetComponent<T>()) is not null;

    /// <summary>The existing component of type T, or a new one.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Every component of type T on this object, appended to results (a new list when null).</summary>
    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        results ??= [];
        foreach (var c in components)
        {
            if (!c.IsDestroyed && c is T t) results.Add(t);
        }
        return results;
    }

    /// <summary>The first component of type T on this object or, failing that, the nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// The first component of type T on this object or below, in hierarchy order (depth first,
    /// children in order). Without includeInactive, inactive objects and their subtrees are skipped.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= [];
        Collect(this, includeInactive, results);
        return results;

        static void Collect(SceneObject o, bool includeInactive, List<T> results)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
            o.GetComponents(results);
            foreach (var child in o.children) Collect(child, includeInactive, results);
        }
    }
}
