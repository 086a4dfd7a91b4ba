using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Buildings;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Bakes a built model's static parts into one mesh per look with <see cref="StaticMeshMerge"/>, sharing equal
/// baked meshes between models through a pool so that equal models still draw instanced. A part stays as it is,
/// and its children are merged in its own space, when anything may move, toggle, recolour or look it up:
/// <list type="bullet">
/// <item>a node a component of the model holds (the rigs', guns', wheels' and doors' fields, lists and arrays
/// of objects, transforms or components), as the rigs turn, slide, scale, show and hide them;</item>
/// <item>a node of a name the view, the effects or a rig looks up by name (<see cref="LookedUp"/>), or of a
/// name the status bar leaves out of the body (<see cref="UnitStatusAnchor.LeftOut"/>);</item>
/// <item>a node with anything on it but its mesh, its renderer and the <see cref="GeneratedMesh"/> that owns
/// its mesh (lights, particles, trails, animators), and every node without a renderer of its own (pivots,
/// groups, muzzles and spawn points: a rig may hold or find them);</item>
/// <item>an inactive node and what is below it.</item>
/// </list>
/// Models that dress themselves later by walking their nodes' names (the authored missile factory) are left
/// whole. The kit's generated meshes left after the merge are pooled too (<see cref="ShareGeneratedMeshes"/>), and so are
/// the coarse levels the model's <see cref="ModelDetail"/> builds later.
/// </summary>
public static class StaticPartMerge
{
    /// <summary>
    /// The node names looked up by name after a model is built: by the view (rotors, jet flames, launchers,
    /// stabilizers, roof doors), the missile effects (launcher muzzles), the imported tank's controller and the
    /// construction yard's crane animator (found when they first run), and the missile factory's roof armour.
    /// </summary>
    public static readonly IReadOnlySet<string> LookedUp = new HashSet<string>(StringComparer.Ordinal)
    {
        "Rotor", "Tail rotor", "Jet Flame L", "Jet Flame R", "Missile Launcher", "Missile Stabilizers",
        "Factory Roof Door L", "Factory Roof Door R",
        "Muzzle 00", "Muzzle 01", "Muzzle 02", "Muzzle 10", "Muzzle 11", "Muzzle 12",
        "Turret_Yaw", "Barrel_Pitch", "Barrel_Recoil", "Hull_Visual", "Sensor_Yaw", "FX_Muzzle",
        "Crane_Slew", "Crane_Rotation", "Crane_Trolley", "Crane_Hook", "Crane_Cable", "Fan_1", "Fan_2", "Fan_3",
        "Roof_CenterPanel", "Roof_CenterInset",
    };

    /// <summary>Whether <see cref="Merge"/> bakes at all; a benchmark turns it off to weigh models built whole in the same process.</summary>
    public static bool Enabled { get; set; } = true;

    static readonly ConcurrentDictionary<Type, FieldInfo[]> heldFields = new();
    static readonly Assembly EngineAssembly = typeof(Component).Assembly;

    /// <summary>Merges the model's static parts (see the class notes), sharing the baked meshes through the pool.</summary>
    public static StaticMeshMerge.Result Merge(SceneObject model, SharedMeshes pool)
    {
        if (!Enabled || model.GetComponentInChildren<MissileFactoryPresentation>(includeInactive: true) is not null) return default;
        var held = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var c in model.GetComponentsInChildren<Component>(includeInactive: true)) CollectHeld(c, held);
        var result = StaticMeshMerge.Merge(model, o => IsStaticPart(o, held), pool);
        ShareGeneratedMeshes(model, pool);
        // The coarse levels built later go into the pool too, so equal models draw them instanced.
        foreach (var detail in model.GetComponentsInChildren<ModelDetail>(includeInactive: true)) detail.Pool = pool;
        return result;
    }

    /// <summary>
    /// Puts each kit-generated mesh left in the model (on moved parts too) into the pool, so the equal faceted
    /// boxes of equal models (a truck's jack housings and shoes) are one mesh, drawn instanced. The node keeps
    /// its pose; its <see cref="GeneratedMesh"/> gives way to a <see cref="MergedMesh"/> holding the pooled copy.
    /// </summary>
    static void ShareGeneratedMeshes(SceneObject model, SharedMeshes pool)
    {
        foreach (var generated in model.GetComponentsInChildren<GeneratedMesh>(includeInactive: true))
        {
            if (generated.Mesh is not { IsDestroyed: false, IsReadable: true, IsDynamic: false } mesh) continue;
            if (generated.SceneObject.GetComponent<MeshHolder>() is not { } holder || !ReferenceEquals(holder.Mesh, mesh)) continue;
            // A copy goes into the pool: other owners (the launcher's geometry) may still destroy the original.
            var copy = new Mesh(mesh.Name);
            copy.CombineMeshes([new CombineInstance(mesh, 0, Matrix4x4.Identity)], true, false);
            copy.Bounds = mesh.Bounds;
            var shared = pool.Share(copy);
            holder.Mesh = shared;
            generated.SceneObject.AddComponent<MergedMesh>().Hold(shared, pool);
            generated.Mesh = null;
            mesh.Destroy();
            generated.Destroy();
        }
    }

    /// <summary>Whether nothing moves, toggles, recolours or looks up the node, and it holds only a drawn mesh.</summary>
    static bool IsStaticPart(SceneObject o, HashSet<SceneObject> held)
    {
        if (held.Contains(o) || LookedUp.Contains(o.Name) || UnitStatusAnchor.LeftOut(o.Name)) return false;
        var drawn = false;
        foreach (var c in o.Components)
        {
            if (c is MeshRenderer) drawn = true;
            else if (c is not (MeshHolder or GeneratedMesh)) return false;
        }
        return drawn;
    }

    /// <summary>Adds the nodes the component's own fields refer to (engine components hold none a rig drives).</summary>
    static void CollectHeld(Component c, HashSet<SceneObject> held)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is IEnumerable list and not string)
            {
                foreach (var item in list) Add(item, held);
            }
            else Add(value, held);
        }
    }

    static void Add(object? value, HashSet<SceneObject> held)
    {
        switch (value)
        {
            case SceneObject { IsDestroyed: false } o:
                held.Add(o);
                break;
            case Transform t when !t.SceneObject.IsDestroyed:
                held.Add(t.SceneObject);
                break;
            case Component { IsDestroyed: false } other:
                held.Add(other.SceneObject);
                break;
        }
    }

    /// <summary>The instance fields declared by the game's own component types, from the type up to the engine's.</summary>
    static FieldInfo[] FieldsOf(Type type)
    {
        if (heldFields.TryGetValue(type, out var known)) return known;
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t.Assembly != EngineAssembly; t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)) fields.Add(f);
            }
        }
        return heldFields[type] = [.. fields];
    }
}
