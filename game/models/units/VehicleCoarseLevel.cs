using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Units;

/// <summary>
/// Gives a vehicle's kit parts their coarse level (<see cref="CoarseParts"/>) once the static merge has baked them:
/// <see cref="Prepare"/> notes, as the model is built, what each part below a node is and where it sits; when the
/// model first runs (the battle view merges a model as soon as it is built) each mesh the merge made from the noted
/// parts, and each noted part left on its own, takes a coarse mesh of the parts' coarse solids, in a level of
/// detail of its own on the model's root. Nothing is noted or changed but meshes: every node stays where it is.
/// </summary>
public sealed class VehicleCoarseLevel : Component
{
    /// <summary>One noted node: its parent, its place in the parent, and what it draws, if it draws a kit part.</summary>
    sealed class Note
    {
        public required SceneObject Node;
        public SceneObject? Parent;
        public Matrix4x4 Local;
        public CoarseParts.Piece? Piece;
        public Material? Material;
        public bool Closed;
    }

    readonly List<Note> notes = [];
    SharedMeshes? pool;

    /// <summary>The level of detail the noted parts took, once they have; null before.</summary>
    public ModelDetail? Detail { get; private set; }

    /// <summary>
    /// Notes the parts at and below the scope, but those left out (the rigs' parts that have a coarse level already),
    /// on the model's component; coarse meshes go into the pool, so that equal models share them.
    /// </summary>
    public static VehicleCoarseLevel Prepare(SceneObject model, SceneObject scope, SharedMeshes pool, params SceneObject[] leftOut)
    {
        var level = model.GetOrAddComponent<VehicleCoarseLevel>();
        level.pool = pool;
        var skipped = new HashSet<SceneObject>(leftOut, ReferenceEqualityComparer.Instance);
        void Walk(SceneObject o)
        {
            if (o.IsDestroyed || !o.ActiveSelf) return;
            var note = new Note { Node = o, Parent = o.Parent, Local = o.Transform.LocalMatrix };
            if (!skipped.Contains(o) && o.GetComponent<MeshRenderer>() is { Materials.Length: 1 } r && CoarseParts.PieceOf(o) is { } piece)
            {
                note.Piece = piece;
                note.Material = r.Material;
                note.Closed = o.GetComponent<MeshHolder>()!.Mesh!.IsClosed;
            }
            level.notes.Add(note);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(scope);
        return level;
    }

    protected override void OnStart() => Apply();

    /// <summary>Gives the noted parts their coarse level (see the class notes); once.</summary>
    public void Apply()
    {
        if (Detail is not null || notes.Count == 0) return;
        var detail = SceneObject.AddComponent<ModelDetail>();
        detail.Pool = pool;
        Detail = detail;
        var byNode = new Dictionary<SceneObject, Note>(ReferenceEqualityComparer.Instance);
        foreach (var n in notes) byNode[n.Node] = n;
        // A noted part the merge took is gone, or stays without its mesh where it keeps children.
        bool Merged(Note n) => n.Piece is not null && (n.Node.IsDestroyed || n.Node.GetComponent<MeshRenderer>() is null);
        var groups = new Dictionary<(SceneObject Anchor, Material Material, bool Closed), List<(CoarseParts.Piece, Matrix4x4)>>();
        foreach (var n in notes)
        {
            if (n.Piece is not { } piece) continue;
            if (!Merged(n))
            {
                if (!n.Node.IsDestroyed && n.Node.GetComponent<MeshHolder>() is { Mesh: { IsDestroyed: false } } holder && CoarseParts.Worthwhile(piece))
                {
                    detail.Add(holder, () => CoarseParts.CoarseMesh(piece.Name, [(piece, Matrix4x4.Identity)]));
                }
                continue;
            }
            // Its place in the space of the first node above it that the merge left as it was: the merged mesh's.
            var place = n.Local;
            var anchor = n.Parent;
            while (anchor is not null && byNode.TryGetValue(anchor, out var above) && Merged(above))
            {
                place *= above.Local;
                anchor = above.Parent;
            }
            if (anchor is null || anchor.IsDestroyed) continue;
            var key = (anchor, n.Material!, n.Closed);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add((piece, place));
        }
        foreach (var ((anchor, material, closed), parts) in groups)
        {
            if (!parts.Exists(p => CoarseParts.Worthwhile(p.Item1))) continue;
            var triangles = parts.Sum(p => p.Item1.TriangleCount);
            foreach (var child in anchor.Children)
            {
                if (child.IsDestroyed || child.Name != StaticMeshMerge.MergedObjectName || child.GetComponent<MergedMesh>() is null) continue;
                if (child.GetComponent<MeshRenderer>()?.Material != material || child.GetComponent<MeshHolder>() is not { Mesh: { IsDestroyed: false } mesh } holder) continue;
                if (mesh.IsClosed != closed || mesh.TriangleCount != triangles) continue;
                detail.Add(holder, () => CoarseParts.CoarseMesh(StaticMeshMerge.MergedObjectName, parts));
                break;
            }
        }
        notes.Clear();
        if (Camera.Main is { } camera) detail.Choose(camera);
    }

    protected override void OnCopied(CopyMap map)
    {
        // The notes name the original's nodes: a copy keeps its fine meshes.
        notes.Clear();
    }
}
