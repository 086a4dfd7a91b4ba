using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Owns a mesh the kit generated for the object it sits on and destroys it when that object goes,
/// so faceted boxes, track belts and rings free their GPU memory with their model. A copy of the
/// object gets a mesh of its own.
/// </summary>
public sealed class GeneratedMesh : Component
{
    public Mesh? Mesh { get; internal set; }

    protected override void OnCopied(CopyMap map)
    {
        if (Mesh is not { IsDestroyed: false } source) return;
        var copy = new Mesh(source.Name);
        copy.SetVertices(source.Vertices);
        copy.SetNormals(source.Normals);
        copy.SetTriangles(source.Triangles, 0);
        copy.Bounds = source.Bounds;
        Mesh = copy;
        if (SceneObject.GetComponent<MeshHolder>() is { } holder) holder.Mesh = copy;
    }

    protected override void OnTeardown()
    {
        Mesh?.Destroy();
        Mesh = null;
    }
}
