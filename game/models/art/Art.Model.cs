using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>The model dispatcher: one entry that builds the whole model of any unit or structure.</summary>
public sealed partial class Art
{
    /// <summary>The model name of an entity: its definition name, " #" and its id.</summary>
    public static string ModelName(Entity e) => e.definition.name + " #" + e.id;

    /// <summary>
    /// Builds the model of the entity under the parent and returns its root, as its entry in the
    /// <see cref="KindTable"/> says: authored models where installed, the builders of the units and
    /// structures, else the procedural models of the kit. Every call reads the colour theme anew.
    /// </summary>
    public SceneObject Model(Entity e, SceneObject parent)
    {
        var d = e.definition;
        var kind = KindTable.For(d.id);
        if (kind.Whole?.Invoke(this, parent, e) is { } whole) return whole;

        var root = parent.CreateChild(ModelName(e));
        if (kind.ModelScale != 1f) root.Transform.LocalScale = new Vector3(kind.ModelScale);
        if (d.Building && !kind.Postless) SlabAndPosts(root, d.radius, e.team);
        if (kind.Build(this, root, e)) AddBeacon(root, e);
        return root;
    }

    /// <summary>
    /// Bakes the static parts of a model this Art built into one mesh per look, shared with its equal models
    /// (see <see cref="StaticPartMerge"/>): the match draws its models so, with fewer draw calls.
    /// </summary>
    public StaticMeshMerge.Result MergeStaticParts(SceneObject model) => StaticPartMerge.Merge(model, MergedMeshes);

    public const string TurnedPivotName = "Facing -z";

    /// <summary>
    /// Turns a model built facing +z round to face −z: its parts move, keeping their local poses, under a
    /// pivot turned 180 degrees about the vertical; the root's own scale and components stay where they are.
    /// </summary>
    public static void TurnToMinusZ(SceneObject root)
    {
        var pivot = root.CreateChild(TurnedPivotName);
        pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var child in root.Children.ToArray())
        {
            if (child != pivot) child.SetParent(pivot, keepWorldPose: false);
        }
    }

    /// <summary>The dark slab and four team-coloured corner posts under the Command Core and the turret.</summary>
    public void SlabAndPosts(SceneObject root, float r, int team)
    {
        var t = TeamColor(team);
        Part(root, PrimitiveType.Cube, new(0f, 0.12f, 0f), new(2f * r, 0.24f, 2f * r), Dark);
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            foreach (var j in (ReadOnlySpan<int>)[-1, 1])
            {
                Part(root, PrimitiveType.Cube, new(i * r, 0.15f, j * r), new(0.3f, 0.35f, 0.3f), t);
            }
        }
    }
}
