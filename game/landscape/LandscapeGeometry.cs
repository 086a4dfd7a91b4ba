using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Landscape;

public sealed partial class CinderBasinTerrain
{
    /// <summary>How many kinds of <see cref="LandscapeFeature"/> there are.</summary>
    public const int FeatureCount = (int)LandscapeFeature.Petal + 1;

    /// <summary>
    /// A flat-shaded triangle list under construction: every triangle has three vertices of its
    /// own with the face normal and a colour each, so the four lists stay in step. A lean one keeps
    /// only the vertices and colours: its normals and its indices (0, 1, 2, ... in order) are made when it
    /// is uploaded, which spares a build holding two levels of every tile the memory of both. The nature's
    /// tiles are uploaded with shared vertices instead (see <see cref="LandscapeWeld"/>), from the vertices and
    /// colours alone.
    /// </summary>
    internal sealed class Geometry(bool lean = false)
    {
        public readonly List<Vector3> vertices = [];
        public readonly List<Vector3> normals = [];
        public readonly List<Color> colors = [];
        public readonly List<int> indices = [];

        /// <summary>Triangles added so far by the feature each shape names as it starts.</summary>
        public readonly int[] features = new int[FeatureCount];

        /// <summary>The feature the next triangles belong to.</summary>
        public LandscapeFeature Feature;

        /// <summary>
        /// The first triangle of each shape in the order the shapes were added (see <see cref="BeginShape"/>): a
        /// shape's triangles run up to the next one's first, the last shape's to the end.
        /// </summary>
        public readonly List<int> shapeStarts = [];

        /// <summary>Starts a shape of the feature: the triangles added until the next shape starts are one (see <see cref="LandscapeDrawOrder"/>).</summary>
        public void BeginShape(LandscapeFeature feature)
        {
            Feature = feature;
            shapeStarts.Add(TriangleCount);
        }

        /// <summary>
        /// The same features with fewer triangles, for views that show them a few pixels across (see
        /// <see cref="LandscapeDetail"/>); the shapes add to it from the values they draw for this one, so it
        /// takes nothing from the seeded stream. None where a geometry has one level only.
        /// </summary>
        public Geometry? Coarse;

        public int VertexCount => vertices.Count;

        /// <summary>Whether only the vertices and colours are kept (see the class's summary).</summary>
        public bool IsLean => lean;

        /// <summary>The flat normal of a triangle; zero for one without area.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            var length = n.Length();
            return length > 0.00001f ? n / length : Vector3.Zero;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color) => Tri(a, b, c, color, color, color);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
        {
            features[(int)Feature]++;
            var first = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            colors.Add(ca);
            colors.Add(cb);
            colors.Add(cc);
            if (lean) return;
            var n = FaceNormal(a, b, c);
            normals.Add(n);
            normals.Add(n);
            normals.Add(n);
            indices.Add(first);
            indices.Add(first + 1);
            indices.Add(first + 2);
        }

        /// <summary>Triangles so far.</summary>
        public int TriangleCount => vertices.Count / 3;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            Tri(a, b, c, color);
            Tri(a, c, d, color);
        }
    }
}
