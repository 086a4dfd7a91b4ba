using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies this object with all its children and components, under parent (null: the scene
    /// root of this object's scene), keeping the local poses, names, layers and active flags.
    /// Components are cloned field by field; references into the copied subtree are redirected to
    /// the copies (see <see cref="Component.OnCopied"/>). In a live scene every copied component
    /// then gets its create and enable callbacks, parents before children.
    /// </summary>
    public SceneObject Copy(SceneObject? parent = null) => CopyInto(parent?.Scene ?? Scene, parent);

    /// <summary>Copies this object (for example a template of a dormant scene) to the root of another scene.</summary>
    public SceneObject Copy(Scene scene) => CopyInto(scene, null);

    SceneObject CopyInto(Scene scene, SceneObject? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed \"{Name}\".");
        var map = new CopyMap();
        var copy = CloneTree(this, scene, parent, map);
        foreach (var (original, clone) in map.Components)
        {
            map.Redirect(clone);
            try
            {
                clone.CallCopied(map);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{clone.GetType().Name}.OnCopied on \"{clone.Name}\"");
            }
        }
        foreach (var (_, clone) in map.Components) scene.Activate(clone);
        return copy;
    }

    static SceneObject CloneTree(SceneObject source, Scene scene, SceneObject? parent, CopyMap map)
    {
        var o = scene.CreateObject(source.Name, parent);
        o.Layer = source.Layer;
        o.activeSelf = source.activeSelf;
        o.ActiveInHierarchy = source.activeSelf && (parent?.ActiveInHierarchy ?? true);
        o.Transform.CopyLocalFrom(source.Transform);
        map.Add(source, o);
        foreach (var c in source.components)
        {
            if (c.IsDestroyed) continue;
            var clone = c.CloneRaw();
            clone.ResetForCopy(o);
            o.components.Add(clone);
            map.Add(c, clone);
        }
        foreach (var child in source.children)
        {
            if (!child.IsDestroyed) CloneTree(child, scene, o, map);
        }
        o.TouchStructure();
        return o;
    }
}

/// <summary>Originals of a copy and their copies: objects, transforms and components.</summary>
public sealed class CopyMap
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    internal readonly List<(Component Original, Component Copy)> Components = [];

    static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFields = new();

    internal void Add(SceneObject original, SceneObject copy)
    {
        map[original] = copy;
        map[original.Transform] = copy.Transform;
    }

    internal void Add(Component original, Component copy)
    {
        map[original] = copy;
        Components.Add((original, copy));
    }

    /// <summary>The copy of an object, transform or component of the copied subtree, else the argument itself.</summary>
    public T Map<T>(T original) where T : class => map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>Redirects the fields of a fresh clone that point into the copied subtree.</summary>
    internal void Redirect(Component clone)
    {
        foreach (var field in referenceFields.GetOrAdd(clone.GetType(), FindReferenceFields))
        {
            var value = field.GetValue(clone);
            switch (value)
            {
                case null:
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is { } item) newArray.SetValue(Map(item), i);
                    }
                    field.SetValue(clone, newArray);
                    break;
                case IList list when value.GetType().IsGenericType:
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) newList.Add(item is null ? null : Map(item));
                    field.SetValue(clone, newList);
                    break;
                default:
                    field.SetValue(clone, Map(value));
                    break;
            }
        }
    }

    static FieldInfo[] FindReferenceFields(Type type)
    {
        var result = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSceneReference(f.FieldType)
                    || (f.FieldType.IsArray && IsSceneReference(f.FieldType.GetElementType()!))
                    || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)
                        && IsSceneReference(f.FieldType.GetGenericArguments()[0])))
                {
                    result.Add(f);
                }
            }
        }
        return result.ToArray();
    }

    static bool IsSceneReference(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}
