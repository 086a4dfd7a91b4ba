using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Models.Buildings;

public static partial class DeploymentYardModel
{
    /// <summary>
    /// Collects flat-shaded solids into one mesh per material slot. The unit is a planar polygon:
    /// its points become vertices of its own, fanned from the first, wound so the face looks away
    /// from its solid's centre. Zero-area fan triangles are skipped (their vertices stay).
    /// </summary>
    public sealed class Geometry
    {
        public const int SlotCount = 8;
        const float Pi = 3.1415927f;

        readonly Transform parent;
        readonly Material[] materials;
        readonly DeploymentYardAnimator owner;
        readonly List<Vector3>[] vertices = new List<Vector3>[SlotCount];
        readonly List<int>[] triangles = new List<int>[SlotCount];

        public Geometry(Transform p, Material[] m, DeploymentYardAnimator o)
        {
            parent = p;
            materials = m;
            owner = o;
            for (var i = 0; i < SlotCount; i++)
            {
                vertices[i] = [];
                triangles[i] = [];
            }
        }

        /// <summary>Told of every closed solid: the builder, its slot, its first and end index in that slot's triangles, its centre.</summary>
        [ThreadStatic] internal static Action<Geometry, int, int, int, Vector3>? SolidObserver;

        readonly bool[] fineChamfers = new bool[SlotCount];

        /// <summary>
        /// The coarse level: a box chamfered by at most <see cref="ModelDetail.CoarseBevel"/> is a plain box of 12 triangles in
        /// place of 60, the same outer size, turned alike; an upright box chamfered by more keeps its chamfers but the one
        /// along its bottom edges (44); a thin box is the tetrahedron of its outline where its faces lean
        /// little (<see cref="AirfieldModel.ThinPanelGeometry"/>), 4.
        /// </summary>
        public bool Coarse { get; init; }

        /// <summary>
        /// Whether a box of the slot changes at the coarse level: chamfered by more than nothing and at most
        /// <see cref="ModelDetail.CoarseBevel"/> (the coarse level leaves it out), or drawn by its outline (<see cref="AirfieldModel.ThinPanelGeometry"/>).
        /// </summary>
        public bool HasFineChamfers(int slot) => fineChamfers[slot];

        public IReadOnlyList<Vector3> Vertices(int slot) => vertices[slot];
        public IReadOnlyList<int> Triangles(int slot) => triangles[slot];

        /// <summary>An octagon of half-extents x and z with its corners cut by corner, at height y.</summary>
        public static Vector3[] Ring(float x, float z, float corner, float y) =>
        [
            new(corner - x, y, -z), new(x - corner, y, -z), new(x, y, corner - z), new(x, y, z - corner),
            new(x - corner, y, z), new(corner - x, y, z), new(-x, y, z - corner), new(-x, y, corner - z),
        ];

        /// <summary>
        /// One planar polygon, wound to look away from the centre. Each fan triangle is wound on its
        /// own: on a convex face that is the face's one winding, and a cap whose corner cuts overlap
        /// (a plate thinner than its chamfer allows) still gets no inward sliver.
        /// </summary>
        public void Face(int m, IReadOnlyList<Vector3> points, Vector3 center)
        {
            var n = points.Count;
            if (n < 3) return;
            var c = Vector3.Zero;
            foreach (var p in points) c += p;
            c /= n;
            var outward = c - center;
            var p0 = points[0];
            var list = vertices[m];
            var tris = triangles[m];
            var baseIndex = list.Count;
            list.AddRange(points);
            for (var i = 1; i <= n - 2; i++)
            {
                var normal = Vector3.Cross(points[i] - p0, points[i + 1] - p0);
                if (normal.LengthSquared() < 1e-14f) continue;
                var flip = Vector3.Dot(normal, outward) < 0f;
                tris.Add(baseIndex);
                tris.Add(baseIndex + (flip ? i + 1 : i));
                tris.Add(baseIndex + (flip ? i : i + 1));
            }
        }

        /// <summary>Closes a stack of rings (turned and moved into place) into a solid: both end caps, then the bands.</summary>
        public void Solid(int m, Vector3[][] rings, Vector3 center, Quaternion rotation)
        {
            var first = triangles[m].Count;
            foreach (var ring in rings)
            {
                for (var j = 0; j < ring.Length; j++) ring[j] = center + Vector3.Transform(ring[j], rotation);
            }
            Face(m, rings[0], center);
            Face(m, rings[^1], center);
            for (var k = 0; k + 1 < rings.Length; k++)
            {
                Vector3[] a = rings[k], b = rings[k + 1];
                var n = a.Length;
                for (var j = 0; j < n; j++)
                {
                    var next = (j + 1) % n;
                    Face(m, [a[j], a[next], b[next], b[j]], center);
                }
            }
            SolidObserver?.Invoke(this, m, first, triangles[m].Count, center);
        }

        /// <summary>A box turned by the Euler angles, its vertical corners and top and bottom edges chamfered (plain below 0.0001).</summary>
        public void Box(int m, float x, float y, float z, float w, float h, float d, float bevel, Vector3 rotation = default)
        {
            var q = Rotation.Euler(rotation);
            float a = w / 2f, b = h / 2f, e = d / 2f;
            var c = MathF.Min(bevel, 0.8f * MathF.Min(a, MathF.Min(b, e)));
            var thin = AirfieldModel.ThinPanelGeometry(new Vector3(w, h, d));
            if (thin is not null || (c >= 0.0001f && c <= ModelDetail.CoarseBevel))
            {
                fineChamfers[m] = true;
                if (Coarse && thin is var (outline, _))
                {
                    var center = new Vector3(x, y, z);
                    var first = triangles[m].Count;
                    for (var i = 0; i < outline.Length; i += 3)
                    {
                        Vector3 p0 = outline[i], p1 = outline[i + 1], p2 = outline[i + 2];
                        Face(m, [center + Vector3.Transform(p0, q), center + Vector3.Transform(p1, q), center + Vector3.Transform(p2, q)], center);
                    }
                    SolidObserver?.Invoke(this, m, first, triangles[m].Count, center);
                    return;
                }
                if (Coarse) c = 0f;
            }
            Vector3[][] rings = c < 0.0001f
                ?
                [
                    [new(-a, -b, -e), new(a, -b, -e), new(a, -b, e), new(-a, -b, e)],
                    [new(-a, b, -e), new(a, b, -e), new(a, b, e), new(-a, b, e)],
                ]
                // The edge chamfer underneath is never seen from above: the coarse level leaves it out of an upright box.
                : Coarse && rotation == default ? [Ring(a, e, c, -b), Ring(a, e, c, b - c), Ring(a - c, e - c, 0.35f * c, b)]
                : [Ring(a - c, e - c, 0.35f * c, -b), Ring(a, e, c, c - b), Ring(a, e, c, b - c), Ring(a - c, e - c, 0.35f * c, b)];
            Solid(m, rings, new Vector3(x, y, z), q);
        }

        /// <summary>A block whose top face is narrowed by the two factors.</summary>
        public void Taper(int m, float x, float y, float z, float w, float h, float d, float topWidth, float topDepth)
        {
            var corner = 0.17f * MathF.Min(w / 2f, d / 2f);
            Solid(m, [Ring(w / 2f, d / 2f, corner, -h / 2f), Ring(w / 2f * topWidth, d / 2f * topDepth, corner, h / 2f)],
                new Vector3(x, y, z), Quaternion.Identity);
        }

        /// <summary>An upright prism of the given number of sides.</summary>
        public void Cylinder(int m, Vector3 center, float radius, float height, int sides)
        {
            var bottom = new Vector3[sides];
            var top = new Vector3[sides];
            for (var i = 0; i < sides; i++)
            {
                var theta = i * 2f * Pi / sides;
                float cx = radius * MathF.Cos(theta), cz = radius * MathF.Sin(theta);
                bottom[i] = new Vector3(cx, -height / 2f, cz);
                top[i] = new Vector3(cx, height / 2f, cz);
            }
            Solid(m, [bottom, top], center, Quaternion.Identity);
        }

        /// <summary>One mesh and one renderer per slot that received geometry; the meshes go to the owner.</summary>
        public void Finish()
        {
            for (var i = 0; i < SlotCount; i++)
            {
                if (vertices[i].Count == 0) continue;
                var mesh = ToMesh(i, parent.SceneObject.Name + " " + i);
                owner.Meshes.Add(mesh);
                var o = parent.SceneObject.CreateChild("Deployment yard " + i);
                o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
                o.AddComponent<MeshHolder>().Mesh = mesh;
                o.AddComponent<MeshRenderer>().Material = materials[i];
            }
        }

        /// <summary>The slot's polygons as a new mesh of the name, owned by the caller.</summary>
        public Mesh ToMesh(int slot, string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(vertices[slot]);
            mesh.SetTriangles(triangles[slot], 0);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
