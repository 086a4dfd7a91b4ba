using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>The part builders that generate a mesh: faceted boxes, track belts and rings.</summary>
public sealed partial class Art
{
    public const string FacetedMeshName = "Faceted armor mesh";

    /// <summary>"Faceted armor panel": an eight-sided chamfered box of the given size; the chamfer is at most 0.8 of the smaller half footprint.</summary>
    public SceneObject BeveledBox(SceneObject parent, Vector3 at, Vector3 scale, Color color, float bevel, Vector3 rotation = default)
    {
        var o = parent.CreateChild("Faceted armor panel");
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = rotation;
        var (vertices, indices) = KitGeometry.BeveledBox(scale, bevel);
        Show(o, Generated(FacetedMeshName, vertices, indices), Material(color));
        return o;
    }

    /// <summary>"Rounded track belt": a stadium-shaped slab, thickness across x, height up y, length along z.</summary>
    public SceneObject RoundedTrack(SceneObject parent, Vector3 at, float thickness, float height, float length, Color color)
    {
        var o = parent.CreateChild("Rounded track belt");
        o.Transform.LocalPosition = at;
        var (vertices, indices) = KitGeometry.RoundedTrack(thickness, height, length);
        Show(o, Generated("Rounded track belt mesh", vertices, indices), Material(color));
        return o;
    }

    /// <summary>"Selection ring": a flat ring 0.065 wide just outside the radius, at the parent's origin.</summary>
    public SceneObject Ring(SceneObject parent, float radius, Color color)
    {
        var o = parent.CreateChild("Selection ring");
        var (vertices, indices) = KitGeometry.Ring(radius);
        Show(o, Generated("", vertices, indices), Material(color));
        return o;
    }

    /// <summary>
    /// A ring drawn emissive and late, for construction ranges. It sets queue 3105 on the shared
    /// emissive material of the colour, so every part of this Art that glows in that colour is
    /// drawn in that queue too.
    /// </summary>
    public SceneObject RangeRing(SceneObject parent, float radius, Color color)
    {
        var o = Ring(parent, radius, color);
        var material = EmissiveMaterial(color.WithAlpha(1f));
        material.RenderQueue = 3105;
        var r = o.GetComponent<MeshRenderer>()!;
        r.Material = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        return o;
    }

    /// <summary>The sides of the primitive cylinder, the most a <see cref="CoarseCylinder"/> has.</summary>
    public const int MostCoarseCylinderSides = 8;

    static readonly Lock coarseCylinderLock = new();
    static readonly Mesh?[] coarseCylinders = new Mesh?[MostCoarseCylinderSides + 1];

    /// <summary>
    /// The fewest sides (at least 3) of a <see cref="CoarseCylinder"/> whose outline keeps within
    /// <see cref="ModelDetail.CoarseOutline"/> of the round outline of a primitive cylinder of the radius in map units;
    /// at most the primitive's own.
    /// </summary>
    /// <remarks>
    /// A polygon of a multiple of four sides has its flats facing the primitive's box, inside it, and its corners as far
    /// outside the circle as its flats lie inside; another has its corners on the circle.
    /// </remarks>
    public static int CoarseCylinderSides(float radius) =>
        ModelDetail.FewestSides(radius, MostCoarseCylinderSides, static n => n % 4 == 0 ? ModelDetail.BalancedStray(n) : ModelDetail.CornersOnStray(n));

    /// <summary>
    /// The coarse level of the small cylinders the rigs are built of: the primitive cylinder's form (radius 0.5 across
    /// x and z, from y −1 to 1, sides shaded round, flat ends) with n sides (<see cref="CoarseCylinderSides"/>) in place
    /// of 8, 4n − 4 triangles in place of 32, within the primitive's box. As the primitives: one mesh of each count of
    /// sides in the process, made on first use and never destroyed, so that equal models still draw instanced.
    /// </summary>
    public static Mesh CoarseCylinder(int sides)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sides, MostCoarseCylinderSides);
        lock (coarseCylinderLock)
        {
            return coarseCylinders[sides] is { IsDestroyed: false } made ? made : coarseCylinders[sides] = BuildCoarseCylinder(sides);
        }
    }

    static Mesh BuildCoarseCylinder(int n)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        // A multiple of four sides is turned by half a side, so that its flats face the box's sides, and reaches out
        // as far past the circle as its flats lie inside it.
        var quarters = n % 4 == 0;
        var turn = quarters ? MathF.PI / n : 0f;
        var radius = quarters ? 1f / (1f + MathF.Cos(MathF.PI / n)) : 0.5f;
        Vector3 Around(int s) => new(MathF.Sin(2f * MathF.PI * s / n + turn), 0f, MathF.Cos(2f * MathF.PI * s / n + turn));
        for (var s = 0; s <= n; s++)
        {
            positions.Add(Around(s) * radius - Vector3.UnitY);
            positions.Add(Around(s) * radius + Vector3.UnitY);
            normals.Add(Around(s));
            normals.Add(Around(s));
        }
        for (var s = 0; s < n; s++) triangles.AddRange([2 * s, 2 * s + 2, 2 * s + 3, 2 * s, 2 * s + 3, 2 * s + 1]);
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var first = positions.Count;
            for (var s = 0; s < n; s++)
            {
                positions.Add(Around(s) * radius + new Vector3(0f, y, 0f));
                normals.Add(new Vector3(0f, y, 0f));
            }
            // Fanned from the first corner, wound to face out of the end.
            for (var s = 1; s < n - 1; s++) triangles.AddRange(y > 0f ? [first, first + s, first + s + 1] : [first, first + s + 1, first + s]);
        }
        var mesh = new Mesh("Cylinder (coarse)");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    static Mesh Generated(string name, Vector3[] vertices, int[] indices)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Gives the object the mesh, its owner and a renderer with the material.</summary>
    static void Show(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<GeneratedMesh>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = material;
    }
}
