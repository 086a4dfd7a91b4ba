using Corvel.Engine;

namespace Corvel.Game.Landscape;

// The square's edge: a low stone rim, a beach and a shelf falling to the sea with rock groups
// along it, rounded corner fans, and the sea plane.
public sealed partial class CinderBasinTerrain
{
    const float SeaLevel = -1.04f;

    /// <summary>
    /// A point of the shore frame: the square's edges walked counter-clockwise seen from above,
    /// t along the side (0..144) and outward away from the map.
    /// </summary>
    internal static Vector3 CoastPoint(int side, float t, float outward, float height) => side switch
    {
        0 => new(t, height, -outward),
        1 => new(Size + outward, height, t),
        2 => new(Size - t, height, Size + outward),
        _ => new(-outward, height, Size - t),
    };

    /// <summary>A shore point with the side stretched so that rims at different outward distances meet at the corners.</summary>
    internal static Vector3 RimPoint(int side, float t, float outward, float height) =>
        CoastPoint(side, t * (Size + 2f * outward) / Size - outward, outward, height);

    /// <summary>The width of the beach at a = x + z of its edge point, so two sides agree where they meet.</summary>
    internal static float CoastWidth(float a) => 4.2f + 1.3f * MathF.Sin(0.135f * a) + 0.55f * MathF.Sin(0.37f * a + 0.8f);

    static float CoastWidthAt(int side, float t)
    {
        var edge = CoastPoint(side, t, 0f, 0f);
        return CoastWidth(edge.X + edge.Z);
    }

    void BuildBoundaryRim()
    {
        for (var side = 0; side < 4; side++)
        {
            for (var k = 0; k < 72; k++)
            {
                float t0 = 2 * k, t1 = 2 * k + 2;
                var g = 0.94f + 0.12f * GroundPaint.SoilHash(2 * k, side);
                var b = Batch(stone, (RimPoint(side, t0, 0f, 0.025f) + RimPoint(side, t1, 0f, 0.025f)) * 0.5f);
                // Each segment a shape of the stone tile it lies in (see LandscapeDrawOrder).
                b.BeginShape(LandscapeFeature.Shore);
                b.Quad(E(t0), E(t1), L(t1), L(t0), new Color(0.40f * g, 0.43f * g, 0.32f * g, g));
                b.Quad(L(t0), L(t1), F(t1), F(t0), new Color(0.29f * g, 0.33f * g, 0.28f * g, g));
                if (b.Coarse is { } coarse)
                {
                    coarse.BeginShape(LandscapeFeature.Shore);
                    coarse.Quad(E(t0), E(t1), L(t1), L(t0), new Color(0.40f * g, 0.43f * g, 0.32f * g, g));
                    coarse.Quad(L(t0), L(t1), F(t1), F(t0), new Color(0.29f * g, 0.33f * g, 0.28f * g, g));
                }

                Vector3 E(float t) => RimPoint(side, t, 0f, 0.025f);
                Vector3 L(float t) => RimPoint(side, t, 0.48f, 0.18f);
                Vector3 F(float t) => RimPoint(side, t, 0.7f, -0.42f);
            }
        }
    }

    void BuildCoast()
    {
        BuildBoundaryRim();
        var group = KeepHiddenStoneFaces ? null : new HiddenStoneFaces();
        var shore = new Geometry();
        var beach = new Color(0.60f, 0.59f, 0.46f, 1f);
        var shelf = new Color(0.43f, 0.48f, 0.40f, 1f);
        for (var side = 0; side < 4; side++)
        {
            for (var j = 0; j < Cells; j++)
            {
                float t0 = j, t1 = j + 1;
                var w0 = CoastWidthAt(side, t0);
                var w1 = CoastWidthAt(side, t1);
                shore.Feature = LandscapeFeature.Shore;
                shore.Quad(CoastPoint(side, t0, 0f, BeachEdgeHeight), CoastPoint(side, t1, 0f, BeachEdgeHeight), CoastPoint(side, t1, w1, BeachFootHeight), CoastPoint(side, t0, w0, BeachFootHeight), beach);
                shore.Quad(CoastPoint(side, t0, w0, BeachFootHeight), CoastPoint(side, t1, w1, BeachFootHeight), CoastPoint(side, t1, w1 + ShelfWidth, ShelfFootHeight), CoastPoint(side, t0, w0 + ShelfWidth, ShelfFootHeight), shelf);
                if (j < 4 || j > 140 || j % 7 != 0) continue;
                var along = t0 + R(-2f, 2f);
                var outward = R(1.7f, 3.0f);
                var q = CoastPoint(side, along, outward, -0.4f);
                var b = Batch(stone, q);
                Rock(b, q, new Vector3(R(0.6f, 1.1f), R(0.4f, 1.25f), R(0.5f, 1.0f)), R(0f, 6.28f), new Color(0.45f, 0.49f, 0.47f, 1f), group);
                for (var pebble = 0; pebble < 4; pebble++)
                {
                    var px = q.X + R(-1f, 1f);
                    var pz = q.Z + R(-1f, 1f);
                    Rock(b, new Vector3(px, -0.5f, pz), new Vector3(R(0.1f, 0.3f), R(0.1f, 0.25f), R(0.1f, 0.3f)), R(0f, 6.28f),
                        new Color(0.56f, 0.56f, 0.48f, 1f), group);
                }
                // The group's stones bury each other's faces, and the shore theirs.
                group?.Leave(v => v.Y < ShoreHeight(side, v.X, v.Z) - BuriedMargin);
                if (j % 3 == 0) Grass(Batch(meadow, q), q + 0.5f * Up, 0.4f, false);
            }
        }
        shore.Feature = LandscapeFeature.Shore;
        Corners(shore);
        Emit(shore, groundMaterial, "Weathered shore", false);
        var sea = new Geometry { Feature = LandscapeFeature.Sea };
        sea.Quad(new(-100f, SeaLevel, -100f), new(-100f, SeaLevel, 244f), new(244f, SeaLevel, 244f), new(244f, SeaLevel, -100f), Color.White);
        Emit(sea, waterMaterial, "Jade sea", false);
    }

    /// <summary>The shore's heights: the beach from its edge by the square to its foot, then the shelf, this much wider, to its own foot.</summary>
    const float BeachEdgeHeight = 0.01f, BeachFootHeight = -0.63f, ShelfWidth = 2.1f, ShelfFootHeight = -1.32f;

    /// <summary>How far the beach and the shelf fall from their inner edges to their feet.</summary>
    const float BeachDrop = BeachEdgeHeight - BeachFootHeight, ShelfDrop = BeachFootHeight - ShelfFootHeight;

    /// <summary>
    /// How far below the shore's surface, in map units, every corner of a buried triangle lies: the coast's stones
    /// sink into the sloping shore, whose mesh is always drawn, and it falls ever more steeply outward, so a
    /// triangle whose corners lie under it lies under it whole.
    /// </summary>
    const float BuriedMargin = 0.02f;

    /// <summary>
    /// The height of the side's beach or shelf above the map point, as its triangles lie; negative infinity off
    /// them (inside the square, past the shelf, or beyond the side's ends).
    /// </summary>
    internal static float ShoreHeight(int side, float x, float z)
    {
        var (t, outward) = side switch
        {
            0 => (x, -z),
            1 => (z, x - Size),
            2 => (Size - x, z - Size),
            _ => (Size - z, -x),
        };
        if (outward < 0f || t < 0f || t > Size) return float.NegativeInfinity;
        var j = Math.Min((int)MathF.Floor(t), Cells - 1);
        var u = t - j;
        var w0 = CoastWidthAt(side, j);
        var w1 = CoastWidthAt(side, j + 1);
        var w = w0 + u * (w1 - w0);
        // The beach's quad from the edge out to its width, split from the edge's first corner to the far one's
        // second; then the shelf, a plane ShelfWidth wider falling to its foot.
        if (outward <= u * w1) return BeachEdgeHeight - BeachDrop * outward / w1;
        if (outward <= w) return BeachEdgeHeight + BeachDrop * (w1 / w0 - 1f) * u - BeachDrop * outward / w0;
        if (outward <= w + ShelfWidth) return BeachFootHeight - ShelfDrop / ShelfWidth * (outward - w);
        return float.NegativeInfinity;
    }

    /// <summary>Rounded fans of beach and shelf around the four corners of the square.</summary>
    static void Corners(Geometry shore)
    {
        Span<Vector2> corners = [new(0f, 0f), new(Size, 0f), new(Size, Size), new(0f, Size)];
        for (var i = 0; i < 4; i++)
        {
            var k = corners[i];
            var w = CoastWidth(k.X + k.Y);
            var centre = new Vector3(k.X, BeachEdgeHeight, k.Y);
            for (var j = 0; j < 18; j++)
            {
                var a0 = -MathF.PI + i * MathF.PI / 2f + j * MathF.PI / 36f;
                var a1 = a0 + MathF.PI / 36f;
                shore.Tri(centre, B(a1), B(a0), Color.White);
                shore.Quad(B(a0), B(a1), S(a1), S(a0), Color.White);
            }

            Vector3 B(float a) => new(k.X + w * MathF.Cos(a), BeachFootHeight, k.Y + w * MathF.Sin(a));
            Vector3 S(float a) => new(k.X + (w + ShelfWidth) * MathF.Cos(a), ShelfFootHeight, k.Y + (w + ShelfWidth) * MathF.Sin(a));
        }
    }
}
