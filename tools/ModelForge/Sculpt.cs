using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.ModelForge;

/// <summary>
/// The geometry of one model node, in the node's local space, gathered by material name: the art kit's
/// chamfered boxes and track belts, plain boxes and n-sided prisms, each placed by a position and Euler
/// angles (degrees, the engine's z-x-y order). Every piece is convex, so each triangle is turned to face
/// away from its piece's centre; faces a piece is told are covered are left out. The output is flat
/// shaded: three vertices of their own per triangle, with the face's normal (a plate's, its side's).
/// </summary>
public sealed class Sculpt
{
    readonly Dictionary<string, List<Vector3>> triangles = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Vector3>> faceNormals = new(StringComparer.Ordinal);
    readonly List<string> order = [];

    public IReadOnlyList<string> Materials => order;

    public int TriangleCount => triangles.Values.Sum(t => t.Count / 3);

    static Matrix4x4 Place(Vector3 at, Vector3 euler) =>
        Matrix4x4.CreateFromQuaternion(Rotation.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(at);

    /// <summary>Adds a convex piece: its vertices and triangles, placed; triangles whose face normal (in the piece's own space) the skip test refuses are left out.</summary>
    public void Piece(string material, Vector3[] v, int[] t, Matrix4x4 place, Func<Vector3, bool>? skip = null, Func<Vector3, Vector3>? shade = null)
    {
        var list = TrianglesOf(material);
        var normals = faceNormals[material];
        var centre = v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue;
            if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }
            if (skip is not null && skip(Vector3.Normalize(n))) continue;
            Add(list, normals, Vector3.Transform(a, place), Vector3.Transform(b, place), Vector3.Transform(c, place),
                shade is null ? null : Vector3.Normalize(Vector3.TransformNormal(shade(Vector3.Normalize(n)), place)));
        }
    }

    List<Vector3> TrianglesOf(string material)
    {
        if (!triangles.TryGetValue(material, out var list))
        {
            triangles[material] = list = [];
            faceNormals[material] = [];
            order.Add(material);
        }
        return list;
    }

    /// <summary>One placed triangle with the normal it is shaded with: its face's unless one is given.</summary>
    static void Add(List<Vector3> list, List<Vector3> normals, Vector3 a, Vector3 b, Vector3 c, Vector3? normal)
    {
        list.Add(a);
        list.Add(b);
        list.Add(c);
        normals.Add(normal ?? Vector3.Normalize(Vector3.Cross(b - a, c - a)));
    }

    /// <summary>
    /// A thin plate (a box of the size, thinnest along one axis) as four triangles: on each side of its thinnest axis two
    /// faces that hold one diagonal of that side and reach the other side's corners, so that from either side they cover
    /// its outline; each is shaded as the box's face on its side. Closed: a plate where a box would be under a pixel thick.
    /// </summary>
    public Sculpt Plate(string m, Vector3 at, Vector3 size, Vector3 euler = default)
    {
        var t = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        Vector3 Axis(int k) => k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
        Vector3 tn = Axis(t), u = Axis((t + 1) % 3), w = Axis((t + 2) % 3);
        var h = size / 2f;
        Vector3[] v = [h * (tn - u - w), h * (tn + u + w), h * (-tn + u - w), h * (-tn - u + w)];
        Piece(m, v, [0, 1, 2, 0, 1, 3, 2, 3, 0, 2, 3, 1], Place(at, euler), shade: n => Vector3.Dot(n, tn) > 0f ? tn : -tn);
        return this;
    }

    /// <summary>The +y end alone of the prism <see cref="Prism"/> would make (n − 2 triangles), for a part only its end shows of.</summary>
    public Sculpt End(string m, Vector3 at, float r, float h, int n, Vector3 euler = default)
    {
        var list = TrianglesOf(m);
        var place = Place(at, euler);
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, place));
        Vector3 Corner(int i)
        {
            var a = 2f * MathF.PI * (i + 0.5f) / n;
            return Vector3.Transform(new Vector3(r * MathF.Cos(a), h / 2f, r * MathF.Sin(a)), place);
        }
        for (var i = 1; i + 1 < n; i++)
        {
            Vector3 a = Corner(0), b = Corner(i), c = Corner(i + 1);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), up) < 0f) (b, c) = (c, b);
            Add(list, faceNormals[m], a, b, c, null);
        }
        return this;
    }

    /// <summary>Skips the face looking straight down (a piece resting on another).</summary>
    public static bool Bottom(Vector3 n) => n.Y < -0.99f;

    /// <summary>Skips the face looking straight along +z (a piece set against a wall behind it).</summary>
    public static bool Back(Vector3 n) => n.Z > 0.99f;

    /// <summary>Skips the faces looking straight down or along +z (a piece resting on the ground against a wall).</summary>
    public static bool BottomAndBack(Vector3 n) => Bottom(n) || Back(n);

    public Sculpt Bevel(string m, Vector3 at, Vector3 size, float bevel, Vector3 euler = default, bool onTop = false)
    {
        var (v, t) = KitGeometry.BeveledBox(size, bevel);
        Piece(m, v, t, Place(at, euler), onTop ? Bottom : null);
        return this;
    }

    public Sculpt Track(string m, Vector3 at, float thickness, float height, float length)
    {
        var (v, t) = KitGeometry.RoundedTrack(thickness, height, length);
        Piece(m, v, t, Place(at, Vector3.Zero));
        return this;
    }

    public Sculpt Box(string m, Vector3 at, Vector3 size, Vector3 euler = default, bool onTop = false, Func<Vector3, bool>? skip = null)
    {
        var h = size / 2f;
        var v = new Vector3[8];
        for (var i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        int[] t = [0, 1, 3, 0, 3, 2, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 3, 7, 1, 7, 5];
        Piece(m, v, t, Place(at, euler), skip ?? (onTop ? Bottom : null));
        return this;
    }

    /// <summary>A prism of n sides about its local y axis, radius r and height h; with capOff its −y cap is left out (it sits against something).</summary>
    public Sculpt Prism(string m, Vector3 at, float r, float h, int n, Vector3 euler = default, bool capOff = false, Func<Vector3, bool>? skip = null)
    {
        var v = new Vector3[2 * n];
        for (var i = 0; i < n; i++)
        {
            var a = 2f * MathF.PI * (i + 0.5f) / n;
            v[i] = new Vector3(r * MathF.Cos(a), -h / 2f, r * MathF.Sin(a));
            v[i + n] = new Vector3(r * MathF.Cos(a), h / 2f, r * MathF.Sin(a));
        }
        var t = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            t.AddRange([i, j, j + n, i, j + n, i + n]);
        }
        for (var i = 1; i + 1 < n; i++)
        {
            t.AddRange([n, n + i, n + i + 1]);
            if (!capOff) t.AddRange([0, i, i + 1]);
        }
        Piece(m, v, t.ToArray(), Place(at, euler), skip);
        return this;
    }

    /// <summary>
    /// Skips, for a piece turned by the Euler angles, the faces looking more than 30 degrees below the horizon: the
    /// battle's camera, 60 degrees above it from any side, never sees them.
    /// </summary>
    public static Func<Vector3, bool> FacingUnder(Vector3 euler)
    {
        var turn = Rotation.Euler(euler.X, euler.Y, euler.Z);
        return n => Vector3.Transform(n, turn).Y < -0.5f;
    }

    /// <summary>The flat-shaded primitives, one per material, in first-use order.</summary>
    public IEnumerable<(string Material, Vector3[] Positions, Vector3[] Normals, int[] Indices)> Primitives()
    {
        foreach (var m in order)
        {
            var p = triangles[m].ToArray();
            var faces = faceNormals[m];
            var normals = new Vector3[p.Length];
            var indices = new int[p.Length];
            for (var i = 0; i < p.Length; i += 3)
            {
                var n = faces[i / 3];
                normals[i] = normals[i + 1] = normals[i + 2] = n;
                indices[i] = i;
                indices[i + 1] = i + 1;
                indices[i + 2] = i + 2;
            }
            yield return (m, p, normals, indices);
        }
    }
}
