namespace Corvel.Engine;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Quad, Plane }

/// <summary>
/// Primitive shapes of fixed size, centred on their object's origin, with normals and texture
/// coordinates, every face turned outward:
/// <list type="bullet">
/// <item>cube: 1 unit on a side (−0.5..0.5 on each axis);</item>
/// <item>sphere: 1 unit across (radius 0.5);</item>
/// <item>capsule: 1 unit wide and 2 tall along y (a cylinder of radius 0.5 from −0.5 to 0.5 with a half sphere on each end);</item>
/// <item>cylinder: 1 unit wide and 2 tall along y (radius 0.5, y −1..1), capped;</item>
/// <item>quad: 1 by 1 in the x-y plane, facing −z (seen by a camera looking along +z);</item>
/// <item>plane: 10 by 10 in the x-z plane, facing +y.</item>
/// </list>
/// Their meshes are shared by the whole process and must not be changed or destroyed; the
/// objects made by <see cref="Create(PrimitiveType, SceneObject?)"/> carry a mesh holder and a
/// mesh renderer with the shared default material (white "Standard"), and no collider.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> meshes = [];
    static readonly Dictionary<(PrimitiveType, int), Mesh> coarser = [];

    /// <summary>The segment counts around that the round shapes come in; the last is the default shapes'.</summary>
    public static readonly int[] RoundSegments = [8, 12, 16, 24];
    static Material? defaultMaterial;

    /// <summary>The shared white "Standard" material of new primitives.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial is { IsDestroyed: false } m) return m;
            return defaultMaterial = new Material(Shader.Find(ShaderRegistry.Standard)!, "Default-Material");
        }
    }

    /// <summary>The shared mesh of a primitive shape.</summary>
    public static Mesh Mesh(PrimitiveType type)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
            m = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Sphere => Sphere(),
                PrimitiveType.Capsule => Capsule(),
                PrimitiveType.Cylinder => Cylinder(24),
                PrimitiveType.Quad => Quad(),
                _ => Plane(),
            };
            meshes[type] = m;
            return m;
        }
    }

    /// <summary>
    /// The shared mesh of a shape with as many segments around as asked (the nearest offered count at or
    /// above it, at most the default 24): the sphere and capsule with two thirds as many rings rounded down to an even count (at least 4), the cylinder
    /// with as many sides. The other shapes have one mesh. Same size and name as the default mesh.
    /// </summary>
    public static Mesh Mesh(PrimitiveType type, int segments)
    {
        var n = RoundSegments[^1];
        foreach (var offered in RoundSegments)
        {
            if (offered >= segments)
            {
                n = offered;
                break;
            }
        }
        if (n == RoundSegments[^1] || type is not (PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder)) return Mesh(type);
        lock (meshes)
        {
            if (coarser.TryGetValue((type, n), out var m) && !m.IsDestroyed) return m;
            var rings = Math.Max(4, n * 2 / 3 / 2 * 2);
            m = type switch
            {
                PrimitiveType.Sphere => Rounded("Sphere", 0f, n, rings),
                PrimitiveType.Capsule => Rounded("Capsule", 0.5f, n, rings),
                _ => Cylinder(n),
            };
            coarser[(type, n)] = m;
            return m;
        }
    }

    /// <summary>
    /// The fewest offered segments with which a round shape of that radius strays at most tolerance from
    /// its true outline between corners: r (1 − cos(π / n)) ≤ tolerance; the most when none does.
    /// </summary>
    public static int SegmentsFor(float radius, float tolerance)
    {
        foreach (var n in RoundSegments)
        {
            if (MathF.Abs(radius) * (1f - MathF.Cos(MathF.PI / n)) <= tolerance) return n;
        }
        return RoundSegments[^1];
    }

    /// <summary>A new object named after the shape ("Cube", "Sphere", ...) under parent, or at the root of the current host's scene.</summary>
    public static SceneObject Create(PrimitiveType type, SceneObject? parent = null) =>
        Create(parent?.Scene ?? Host.Current.Scene, type, parent);

    public static SceneObject Create(Scene scene, PrimitiveType type, SceneObject? parent = null)
    {
        var o = scene.CreateObject(type.ToString(), parent);
        o.AddComponent<MeshHolder>().Mesh = Mesh(type);
        o.AddComponent<MeshRenderer>().Material = DefaultMaterial;
        return o;
    }

    static Mesh Cube()
    {
        var b = new Builder("Cube");
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // u × v = n, so the corners (−,−), (+,−), (+,+), (−,+) wind toward the viewer outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var o = b.Count;
            b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(o, o + 1, o + 2, o + 3);
        }
        return b.Build();
    }

    static Mesh Sphere() => Rounded("Sphere", 0f, 24, 16);

    static Mesh Capsule() => Rounded("Capsule", 0.5f, 24, 16);

    /// <summary>A sphere of radius 0.5 whose upper half is raised and lower half lowered by stretch.</summary>
    static Mesh Rounded(string name, float stretch, int segments, int rings)
    {
        var b = new Builder(name);
        var rows = new List<int>();
        // Rings from the top pole to the bottom one; a capsule repeats the equator once for each half.
        var latitudes = new List<(float Phi, float Shift)>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI / 2f - MathF.PI * r / rings;
            if (stretch > 0f && r == rings / 2)
            {
                latitudes.Add((0f, stretch));
                latitudes.Add((0f, -stretch));
                continue;
            }
            latitudes.Add((phi, phi >= 0f ? stretch : -stretch));
        }
        var height = 1f + 2f * stretch;
        foreach (var (phi, shift) in latitudes)
        {
            rows.Add(b.Count);
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(theta), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(theta));
                var p = n * 0.5f + new Vector3(0, shift, 0);
                b.Add(p, n, new Vector2((float)s / segments, (p.Y + height / 2f) / height));
            }
        }
        for (var r = 0; r + 1 < rows.Count; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = rows[r] + s, c = rows[r + 1] + s;
                b.Quad(a, a + 1, c + 1, c);
            }
        }
        return b.Build();
    }

    static Mesh Cylinder(int segments)
    {
        var b = new Builder("Cylinder");
        var bottom = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var theta = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
            b.Add(n * 0.5f - Vector3.UnitY, n, new Vector2((float)s / segments, 0f));
            b.Add(n * 0.5f + Vector3.UnitY, n, new Vector2((float)s / segments, 1f));
        }
        for (var s = 0; s < segments; s++)
        {
            var o = bottom + s * 2;
            b.Quad(o, o + 2, o + 3, o + 1);
        }
        foreach (var y in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0f, y, 0f);
            var center = b.Count;
            b.Add(n, n, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta), 0f, MathF.Cos(theta));
                b.Add(dir * 0.5f + n, n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (var s = 0; s < segments; s++) b.Triangle(center, center + 1 + s, center + 2 + s);
        }
        return b.Build();
    }

    static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0, 0));
        b.Add(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1, 0));
        b.Add(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1, 1));
        b.Add(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0, 1));
        b.Quad(0, 1, 2, 3);
        return b.Build(outward: false, facing: n);
    }

    static Mesh Plane()
    {
        const int cells = 10;
        var b = new Builder("Plane");
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
                b.Add(new Vector3(x - cells / 2f, 0f, z - cells / 2f), Vector3.UnitY, new Vector2((float)x / cells, (float)z / cells));
        }
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var o = z * (cells + 1) + x;
                b.Quad(o, o + 1, o + cells + 2, o + cells + 1);
            }
        }
        return b.Build(outward: false, facing: Vector3.UnitY);
    }

    /// <summary>Collects vertices and triangles, then turns every triangle to face outward (or along one direction).</summary>
    sealed class Builder(string name)
    {
        readonly List<Vector3> positions = [];
        readonly List<Vector3> normals = [];
        readonly List<Vector2> uvs = [];
        readonly List<int> triangles = [];

        public int Count => positions.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>
        /// The shapes are convex around the origin (or flat), so a triangle faces the right way when
        /// its normal (p1 − p0) × (p2 − p0) points away from the origin (or along facing).
        /// </summary>
        public Mesh Build(bool outward = true, Vector3 facing = default)
        {
            for (var i = 0; i < triangles.Count; i += 3)
            {
                Vector3 p0 = positions[triangles[i]], p1 = positions[triangles[i + 1]], p2 = positions[triangles[i + 2]];
                var n = Vector3.Cross(p1 - p0, p2 - p0);
                if (n.LengthSquared() < 1e-14f) continue;
                var want = outward ? (p0 + p1 + p2) / 3f : facing;
                if (Vector3.Dot(n, want) < 0f) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }
            var mesh = new Mesh(name);
            mesh.SetVertices(positions);
            mesh.SetNormals(normals);
            mesh.SetUVs(0, uvs);
            mesh.SetTriangles(triangles, 0);
            return mesh;
        }
    }
}
