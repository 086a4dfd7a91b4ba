using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Landscape;

public sealed partial class CinderBasinTerrain
{
    /// <summary>How many kinds of <see cref="LandscapeFeature"/> there are.</summary>
    public const int FeatureCount = (int)LandscapeFeature.Petal + 1;

    /// <summary>
    /// A flat-shaded triangle list under construction: every triangle has three vertices of its
    /// own with the face normal and a colour each, so the four lists stay in step.
    /// </summary>
    internal sealed class Geometry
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
        /// The same features with fewer triangles, for views that show them a few pixels across (see
        /// <see cref="LandscapeDetail"/>); the shapes add to it from the values they draw for this one, so it
        /// takes nothing from the seeded stream. None where a geometry has one level only.
        /// </summary>
        public Geometry? Coarse;

        public int VertexCount => vertices.Count;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color) => Tri(a, b, c, color, color, color);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
        {
            var n = Vector3.Cross(b - a, c - a);
            var length = n.Length();
            n = length > 0.00001f ? n / length : Vector3.Zero;
            var first = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            normals.Add(n);
            normals.Add(n);
            normals.Add(n);
            colors.Add(ca);
            colors.Add(cb);
            colors.Add(cc);
            indices.Add(first);
            indices.Add(first + 1);
            indices.Add(first + 2);
            features[(int)Feature]++;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            Tri(a, b, c, color);
            Tri(a, c, d, color);
        }
    }
}
