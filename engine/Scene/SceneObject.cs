using System.Buffers;
namespace Corvel.Engine;

/// <summary>
/// A named node of the scene: a transform, an active flag, a parent, ordered children and
/// components. Create one with <see cref="Scene.CreateObject"/> or <see cref="CreateChild"/>;
/// a new object has an identity local pose.
///
/// Destruction (<see cref="Destroy()"/>): the object and its whole subtree test as destroyed at
/// once (look-ups skip them, their routines stop, no further frame callbacks), but they stay in
/// their parent's <see cref="Children"/> until the end of the frame's update phase, where the
/// engine calls the disable and teardown callbacks of every component (parent before children)
/// and detaches the subtree, before anything of that frame is rendered. Destroying twice is
/// harmless. Objects of a scene that no host runs (templates) are removed at once, silently.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    readonly List<SceneObject> children = [];
    readonly List<Component> components = [];
    bool activeSelf = true;
    string name;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }

    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Render layer 0..31, read by cameras' culling masks.</summary>
    public int Layer { get; set; }

    /// <summary>The children in order; an object being destroyed stays listed until the end of the frame.</summary>
    public IReadOnlyList<SceneObject> Children => children;
    internal List<SceneObject> ChildList => children;
    public IReadOnlyList<Component> Components => components;
    internal List<Component> ComponentList => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// A number that changes whenever what a look-up of components in this subtree finds may change: an
    /// object below is created, moved in or out, activated, deactivated or destroyed, or a component in it is
    /// added, enabled, disabled or destroyed, or a mesh holder in it is given another mesh. Callers keep it beside results they derive from the subtree and
    /// derive them anew when it differs. Pose changes leave it alone.
    /// </summary>
    public int StructureVersion => structureVersion;

    int structureVersion;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    internal bool TornDown { get; set; }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    /// <summary>Activates or deactivates the object; components below get enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        TouchStructure();
        RefreshActive();
    }

    /// <summary>
    /// Moves the object under another parent (null: the scene root), at the end of its child list.
    /// With keepWorldPose the world position, rotation and scale stay (the new local pose is
    /// derived); otherwise the local pose stays and the world pose follows the new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.Scene != Scene)
                throw new InvalidOperationException($"Cannot parent \"{Name}\" to \"{parent.Name}\" of another scene.");
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                    throw new InvalidOperationException($"Cannot make \"{Name}\" a child of itself or of its own descendant.");
            }
        }
        var t = Transform;
        Vector3 position = t.Position, scale = t.LossyScale;
        var rotation = t.Rotation;
        Parent?.TouchStructure();
        if (Parent is null) Scene.RootList.Remove(this);
        else Parent.children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.RootList.Add(this);
        else parent.children.Add(this);
        TouchStructure();
        t.InvalidateAll();
        if (keepWorldPose)
        {
            t.Position = position;
            t.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            t.LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        RefreshActive();

        static float Divide(float a, float b) => b == 0f ? a : a / b;
    }

    /// <summary>True when this object lies below ancestor (or is it).</summary>
    public bool IsBelow(SceneObject ancestor)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    /// <summary>The first direct child with exactly this name that is not destroyed.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var c in children)
        {
            if (!c.IsDestroyed && c.name == childName) return c;
        }
        return null;
    }

    /// <summary>The first descendant with exactly this name, depth first in child order.</summary>
    public SceneObject? FindDescendant(string descendantName)
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            if (c.name == descendantName) return c;
            if (c.FindDescendant(descendantName) is { } found) return found;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree at the end of this frame (see the class notes).</summary>
    public void Destroy() => Scene.Destroy(this);

    /// <summary>Destroys the object once the given seconds of engine time have passed.</summary>
    public void Destroy(float delaySeconds) => Scene.DestroyLater(this, delaySeconds);

    internal void SetParentDuringCreate(SceneObject parent)
    {
        Parent = parent;
        Transform.InvalidateAll();
        ActiveInHierarchy = parent.ActiveInHierarchy;
    }

    /// <summary>Changes the structure version of this object and every ancestor.</summary>
    internal void TouchStructure()
    {
        for (var o = this; o is not null; o = o.Parent) o.structureVersion++;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        structureVersion++;
        foreach (var c in components) c.MarkDestroyed();
        foreach (var child in children) child.MarkDestroyed();
    }

    void RefreshActive()
    {
        var active = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy) return;
        ActiveInHierarchy = active;
        structureVersion++;
        // Snapshots, since a component's enable callback may add or remove components and children.
        ForEachOfSnapshot(components, static c => c.RefreshEnableState());
        ForEachOfSnapshot(children, static child => child.RefreshActive());
    }

    /// <summary>
    /// Calls the action on each item of a copy of the list, so the action may change the list; the copy is
    /// rented, so that toggling an object (a muzzle flash every shot) allocates nothing.
    /// </summary>
    static void ForEachOfSnapshot<T>(List<T> items, Action<T> action)
    {
        var count = items.Count;
        var snapshot = ArrayPool<T>.Shared.Rent(count);
        items.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++) action(snapshot[i]);
        }
        finally
        {
            ArrayPool<T>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
