using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

using Corvel.Game.Models.Art;
using Art = Corvel.Game.Models.Art.Art;

public static partial class AircraftFactoryModel
{
    /// <summary>
    /// A temporary builder of flat-shaded, vertex-coloured meshes for the hangar: triangles wound
    /// along a hint normal; quads share two vertices across their diagonal; chamfered boxes, roof
    /// arcs that follow <see cref="RoofHeight"/> and ten-sided tubes. Feed it, emit it once. The coarse level's
    /// variants of the pieces are in AircraftFactoryCoarse.cs.
    /// </summary>
    public sealed partial class Geometry
    {
        const float Pi = 3.1415927f;
        static readonly Vector3 Up = Vector3.UnitY, Down = -Vector3.UnitY;

        readonly List<Vector3> vertices = [];
        readonly List<int> triangles = [];
        readonly List<Color> colors = [];

        /// <summary>Told of every finished solid piece (a box, a tube, one arc segment): the builder, its first and end index, its centre.</summary>
        [ThreadStatic] internal static Action<Geometry, int, int, Vector3>? PieceObserver;

        /// <summary>
        /// The coarse level: a box whose corners are chamfered by at most <see cref="ModelDetail.CoarseBevel"/> is a plain box of 12 triangles
        /// in place of 60, the same outer size, turned alike (a plate, see <see cref="Plate"/>, of 6 or 4); a wider chamfered box
        /// keeps its corners but not the edge chamfer underneath, nor the one on top where it is under a pixel; an arc has
        /// one segment per straight run of the roof line; a tube as few sides as keep its outline (<see cref="CoarseRound"/>).
        /// </summary>
        public bool Coarse { get; init; }

        public IReadOnlyList<Vector3> Vertices => vertices;
        public IReadOnlyList<int> Triangles => triangles;
        public IReadOnlyList<Color> Colors => colors;

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 normal)
        {
            var n = vertices.Count;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, c) = (c, b);
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            colors.Add(color);
            colors.Add(color);
            colors.Add(color);
            triangles.Add(n);
            triangles.Add(n + 1);
            triangles.Add(n + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 normal)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0f) (b, d) = (d, b);
            var m = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            for (var i = 0; i < 4; i++) colors.Add(color);
            triangles.Add(m);
            triangles.Add(m + 1);
            triangles.Add(m + 2);
            triangles.Add(m);
            triangles.Add(m + 2);
            triangles.Add(m + 3);
        }

        /// <summary>
        /// A box turned about its centre: corners chamfered by at most 0.7 of the smaller horizontal half-size, edges by at
        /// most a quarter of its height. 132 vertices. Where what stands on it covers its top chamfer (topCovered), the coarse
        /// level leaves that out too.
        /// </summary>
        public void Box(Vector3 p, Vector3 size, Color color, float bevel, Vector3 rotation = default, bool topCovered = false)
        {
            var first = triangles.Count;
            float hx = size.X / 2f, hy = size.Y / 2f, hz = size.Z / 2f;
            var b = MathF.Min(bevel, 0.7f * MathF.Min(hx, hz));
            if (Coarse && b <= ModelDetail.CoarseBevel)
            {
                if (!Plate(p, size, color, rotation)) PlainBox(p, size, color, rotation);
                PieceObserver?.Invoke(this, first, triangles.Count, p);
                return;
            }
            var e = MathF.Min(b, hy / 2f);
            Span<Vector2> outline =
            [
                new(b - hx, -hz), new(hx - b, -hz), new(hx, b - hz), new(hx, hz - b),
                new(hx - b, hz), new(b - hx, hz), new(-hx, hz - b), new(-hx, b - hz),
            ];
            var q = Rotation.Euler(rotation);
            float sx = (hx - e) / hx, sz = (hz - e) / hz;
            // Rings of the outline up the box, the ones on the chamfered edges drawn in: the coarse level leaves out the
            // edge chamfer underneath (never seen from above) and the one on top where it is under a pixel or covered.
            (float Height, bool Scaled)[] levels = !Coarse ? [(-hy, true), (-hy + e, false), (hy - e, false), (hy, true)]
                : e > ModelDetail.CoarseBevel && !topCovered ? [(-hy, false), (hy - e, false), (hy, true)]
                : [(-hy, false), (hy, false)];
            var last = levels.Length - 1;
            var rings = new Vector3[levels.Length][];
            for (var r = 0; r < levels.Length; r++)
            {
                var (height, scaled) = levels[r];
                rings[r] = new Vector3[8];
                for (var k = 0; k < 8; k++)
                {
                    var o = outline[k];
                    var local = scaled ? new Vector3(o.X * sx, height, o.Y * sz) : new Vector3(o.X, height, o.Y);
                    rings[r][k] = Vector3.Transform(local, q) + p;
                }
            }
            for (var i = 0; i < last; i++)
            {
                for (var k = 0; k < 8; k++)
                {
                    var k2 = (k + 1) % 8;
                    Quad(rings[i][k], rings[i][k2], rings[i + 1][k2], rings[i + 1][k], color, (rings[i][k] + rings[i + 1][k2]) / 2f - p);
                }
            }
            for (var j = 1; j <= 6; j++)
            {
                Triangle(rings[0][0], rings[0][j], rings[0][j + 1], color, Down);
                Triangle(rings[last][0], rings[last][j], rings[last][j + 1], color, Up);
            }
            PieceObserver?.Invoke(this, first, triangles.Count, p);
        }

        void PlainBox(Vector3 p, Vector3 size, Color color, Vector3 rotation)
        {
            var q = Rotation.Euler(rotation);
            var h = size / 2f;
            Span<Vector3> c = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
                c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), q) + p;
            // Faces by the corner bits they share: -x, +x, -y, +y, -z, +z.
            Quad(c[0], c[2], c[6], c[4], color, c[0] + c[6] - 2f * p);
            Quad(c[1], c[3], c[7], c[5], color, c[1] + c[7] - 2f * p);
            Quad(c[0], c[1], c[5], c[4], color, c[0] + c[5] - 2f * p);
            Quad(c[2], c[3], c[7], c[6], color, c[2] + c[7] - 2f * p);
            Quad(c[0], c[1], c[3], c[2], color, c[0] + c[3] - 2f * p);
            Quad(c[4], c[5], c[7], c[6], color, c[4] + c[7] - 2f * p);
        }

        /// <summary>
        /// A strip 0.09 thick along z that follows the roof profile across x, raised above it: ⌈width / 0.24⌉ segments, at
        /// least one; at the coarse level one segment per straight run of the roof line (<see cref="CoarseArcStops"/>).
        /// </summary>
        public void Arc(float x0, float x1, float z0, float z1, Color color, float raised)
        {
            Span<float> stops = stackalloc float[Coarse ? 4 : Math.Max(1, (int)MathF.Ceiling((x1 - x0) / 0.24f)) + 1];
            if (Coarse) stops = stops[..CoarseArcStops(x0, x1, stops)];
            else
            {
                var n = stops.Length - 1;
                for (var i = 0; i <= n; i++) stops[i] = x0 + (x1 - x0) * Maths.Clamp01((float)i / n);
            }
            var under = Art.Dark;
            var segments = stops.Length - 1;
            for (var i = 0; i < segments; i++)
            {
                var first = triangles.Count;
                float xa = stops[i], xb = stops[i + 1];
                float ya = RoofHeight(xa) + raised, yb = RoofHeight(xb) + raised;
                float la = ya - 0.09f, lb = yb - 0.09f;
                Quad(new(xa, ya, z0), new(xb, yb, z0), new(xb, yb, z1), new(xa, ya, z1), color, Up);
                Quad(new(xa, la, z0), new(xb, lb, z0), new(xb, lb, z1), new(xa, la, z1), under, Down);
                Quad(new(xa, ya, z0), new(xb, yb, z0), new(xb, lb, z0), new(xa, la, z0), color, -Vector3.UnitZ);
                Quad(new(xa, ya, z1), new(xb, yb, z1), new(xb, lb, z1), new(xa, la, z1), color, Vector3.UnitZ);
                if (i == 0) Quad(new(xa, ya, z0), new(xa, ya, z1), new(xa, la, z1), new(xa, la, z0), color, -Vector3.UnitX);
                if (i == segments - 1) Quad(new(xb, yb, z0), new(xb, yb, z1), new(xb, lb, z1), new(xb, lb, z0), color, Vector3.UnitX);
                PieceObserver?.Invoke(this, first, triangles.Count, new Vector3((xa + xb) / 2f, (ya + yb) / 2f - 0.045f, (z0 + z1) / 2f));
            }
        }

        /// <summary>A closed ten-sided cylinder from a to b: 100 vertices.</summary>
        public void Tube(Vector3 a, Vector3 b, float radius, Color color)
        {
            if (Coarse)
            {
                CoarseTube(a, b, radius, color);
                return;
            }
            var first = triangles.Count;
            var d = Normalise(b - a);
            var reference = MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var u = Normalise(Vector3.Cross(d, reference)) * radius;
            var v = Vector3.Cross(d, u);
            for (var i = 0; i < 10; i++)
            {
                float t0 = i * 0.2f * Pi, t1 = (i + 1) * 0.2f * Pi;
                var o0 = u * MathF.Cos(t0) + v * MathF.Sin(t0);
                var o1 = u * MathF.Cos(t1) + v * MathF.Sin(t1);
                Quad(a + o0, a + o1, b + o1, b + o0, color, o0 + o1);
                Triangle(a, a + o1, a + o0, color, -d);
                Triangle(b, b + o0, b + o1, color, d);
            }
            PieceObserver?.Invoke(this, first, triangles.Count, (a + b) / 2f);
        }

        internal static Vector3 Normalise(Vector3 v)
        {
            var length = v.Length();
            return length > 0.00001f ? v / length : Vector3.Zero;
        }

        /// <summary>Moves everything fed so far by delta.</summary>
        public void Offset(Vector3 delta)
        {
            for (var i = 0; i < vertices.Count; i++) vertices[i] += delta;
        }

        /// <summary>A new mesh of the name holding everything fed so far; the caller owns it.</summary>
        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(vertices);
            mesh.SetTriangles(triangles, 0);
            mesh.SetColors(colors);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }

        /// <summary>An object of the name under parent showing a new mesh of the name with the material; the caller owns the mesh.</summary>
        public Mesh Emit(SceneObject parent, string name, Material material)
        {
            var o = parent.CreateChild(name);
            o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            var mesh = ToMesh(name);
            o.AddComponent<MeshHolder>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().Material = material;
            return mesh;
        }
    }
}
