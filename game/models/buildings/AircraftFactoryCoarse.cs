using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

// The coarse level's pieces of the hangar's builder: what is under a pixel at the battle's view left out, every piece
// still closed and wound outward.
public static partial class AircraftFactoryModel
{
    public sealed partial class Geometry
    {
        /// <summary>A box at most this thin is a plate at the coarse level (<see cref="Plate"/>): 0.6 pixels at the battle's view.</summary>
        public const float PlateThickness = 0.025f;

        /// <summary>
        /// Writes the stops of a coarse arc from x0 to x1 into stops (room for four) and returns how many: the ends and
        /// the roof line's bends between them, so that each segment lies on one straight run of it.
        /// </summary>
        public static int CoarseArcStops(float x0, float x1, Span<float> stops)
        {
            var n = 0;
            stops[n++] = x0;
            foreach (var bend in (ReadOnlySpan<float>)[-RoofFlatHalfWidth, RoofFlatHalfWidth])
            {
                if (bend > x0 && bend < x1) stops[n++] = bend;
            }
            stops[n++] = x1;
            return n;
        }

        /// <summary>
        /// A box at most <see cref="PlateThickness"/> thin, as the coarse level draws it: its outer face (the top of a
        /// lying plate, the face away from the vault's vertical axis of a standing one) and four triangles down to a
        /// point at the middle of its inner face, 6 triangles in place of 12, or, where it is thin for its width (half
        /// the face then leans by at most <see cref="AirfieldModel.MostDecalLean"/>), the tetrahedron of three corners of
        /// that face and the fourth moved onto the inner one, 4; what the battle's view sees of its sides is under a pixel
        /// either way. False, drawing nothing, where the box is not that thin.
        /// </summary>
        bool Plate(Vector3 p, Vector3 size, Color color, Vector3 rotation)
        {
            var axis = size.Y <= size.X && size.Y <= size.Z ? 1 : size.X <= size.Z ? 0 : 2;
            var thickness = axis == 0 ? size.X : axis == 1 ? size.Y : size.Z;
            if (thickness > PlateThickness) return false;
            var q = Rotation.Euler(rotation);
            var local = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
            var normal = Vector3.Transform(local, q);
            // A standing plate faces away from the vault's vertical axis; a lying one up.
            if (axis != 1 && Vector3.Dot(normal, new Vector3(p.X, 0f, p.Z)) < 0f) normal = -normal;
            var u = Vector3.Transform(axis == 0 ? Vector3.UnitY : Vector3.UnitX, q);
            var w = Vector3.Cross(normal, u);
            var half = size / 2f;
            float hu = MathF.Abs(Vector3.Dot(Vector3.Transform(u, Quaternion.Conjugate(q)), half)), hw = MathF.Abs(Vector3.Dot(Vector3.Transform(w, Quaternion.Conjugate(q)), half));
            var face = p + normal * (thickness / 2f);
            var apex = p - normal * (thickness / 2f);
            Span<Vector3> c = [face - u * hu - w * hw, face + u * hu - w * hw, face + u * hu + w * hw, face - u * hu + w * hw];
            var across = 4f * hu * hw / MathF.Sqrt(4f * hu * hu + 4f * hw * hw);
            if (thickness <= MathF.Tan(AirfieldModel.MostDecalLean * MathF.PI / 180f) * across)
            {
                // Thin for its width: the tetrahedron of three corners of the outer face and the fourth on the inner one.
                var d = c[3] - normal * thickness;
                var centre = (c[0] + c[1] + c[2] + d) / 4f;
                Triangle(c[0], c[1], c[2], color, normal);
                Triangle(c[0], c[2], d, color, normal);
                Triangle(c[1], c[0], d, color, (c[1] + c[0] + d) / 3f - centre);
                Triangle(c[2], c[1], d, color, (c[2] + c[1] + d) / 3f - centre);
                return true;
            }
            Quad(c[0], c[1], c[2], c[3], color, normal);
            for (var i = 0; i < 4; i++)
            {
                Vector3 a = c[i], b = c[(i + 1) % 4];
                Triangle(a, b, apex, color, (a + b + apex) / 3f - p);
            }
            return true;
        }

        /// <summary>The coarse tube: as many sides as <see cref="CoarseRound.Sides"/> gives, its ends fans without a centre.</summary>
        void CoarseTube(Vector3 a, Vector3 b, float radius, Color color)
        {
            var first = triangles.Count;
            var n = CoarseRound.Sides(radius, 10);
            var d = Normalise(b - a);
            var reference = MathF.Abs(d.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var u = Normalise(Vector3.Cross(d, reference)) * radius;
            var v = Vector3.Cross(d, u);
            Span<Vector3> ring = stackalloc Vector3[n];
            for (var i = 0; i < n; i++)
            {
                var t = i * 2f * MathF.PI / n;
                ring[i] = u * MathF.Cos(t) + v * MathF.Sin(t);
            }
            for (var i = 0; i < n; i++)
            {
                Vector3 o0 = ring[i], o1 = ring[(i + 1) % n];
                Quad(a + o0, a + o1, b + o1, b + o0, color, o0 + o1);
            }
            for (var i = 1; i + 1 < n; i++)
            {
                Triangle(a + ring[0], a + ring[i], a + ring[i + 1], color, -d);
                Triangle(b + ring[0], b + ring[i], b + ring[i + 1], color, d);
            }
            PieceObserver?.Invoke(this, first, triangles.Count, (a + b) / 2f);
        }
    }
}
