using System.Runtime.CompilerServices;
using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

// Ridges, groves and meadows: the features built after the ground. Every feature adds its
// triangles to the batch of its own position, and the order of the draws is fixed.
public sealed partial class CinderBasinTerrain
{
    const int MeadowTries = 7200;
    const int MobileMeadowTries = 4600;

    /// <summary>A base stone on every rock cell and, on even cells, a second stone: a tall crag where the ridge runs on in x and z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal IEnumerable<Geometry> BuildRidges()
    {
        var stones = KeepHiddenStoneFaces ? null : new HiddenStoneFaces();
        for (var z = 0; z < Cells; z++)
        {
            for (var x = 0; x < Cells; x++)
            {
                if (!RockAt(x, z)) continue;
                var centre = new Vector3(x + 0.5f, 0f, z + 0.5f);
                var b = Batch(stone, centre);
                var sy = R(0.24f, 0.56f);
                var yaw = R(0f, 6.28f);
                Rock(b, centre, new Vector3(0.69f, sy, 0.69f), yaw, new Color(0.36f, 0.40f, 0.40f, 1f), stones);
                if (x % 2 != 0 || z % 2 != 0) continue;
                var crag = x >= 1 && x <= 142 && z >= 1 && z <= 142 && RockAt(x + 1, z) && RockAt(x, z + 1);
                sy = crag ? R(1.7f, 2.8f) + 1.3f * P(0.31f * x, 0.31f * z) : R(0.7f, 1.65f);
                var dx = R(-0.25f, 0.25f);
                var dz = R(-0.25f, 0.25f);
                float sx = 0.72f, sz = 0.72f;
                if (crag)
                {
                    sx = R(1.12f, 1.43f);
                    sz = R(1.1f, 1.4f);
                }
                yaw = R(0f, 6.28f);
                Rock(b, new Vector3(x + 0.5f + dx, 0.13f, z + 0.5f + dz), new Vector3(sx, sy, sz), yaw, new Color(0.43f, 0.47f, 0.48f, 1f), stones);
                if (crag)
                {
                    Rock(b, new Vector3(x + 0.5f + dx + 0.6f, 0.23f, z + 0.5f + dz - 0.6f), new Vector3(0.74f, 0.53f * sy, 0.64f), R(0f, 6.28f),
                        new Color(0.48f, 0.50f, 0.46f, 1f), stones);
                }
            }
        }
        // The coarse level only, as the canopies' (see Broadleaf).
        stones?.Leave();
        return stone.Values;
    }

    /// <summary>One tree at every tree point: a pine on every third tree outside the cherry corners, else a broadleaf or cherry, with roots and undergrowth.</summary>
    void BuildGroves()
    {
        for (var n = 0; n < world.Trees.Count; n++)
        {
            var t = world.Trees[n];
            float x = t.x, z = t.z;
            var pink = Cherry(t);
            var at = new Vector3(x, 0f, z);
            var s = Batch(stone, at);
            var f = Batch(foliage, at);
            var height = R(2.5f, 3.65f);
            var c = R(0f, 6.28f);
            var topX = x + R(-0.24f, 0.24f);
            var top = new Vector3(topX, 0.48f * height, z + R(-0.18f, 0.18f));
            Branch(s, at, top, 0.17f, 0.1f, new Color(0.30f, 0.25f, 0.24f, 1f));
            for (var j = 0; j < 4; j++)
            {
                var a = c + 1.57f * j;
                Branch(s, new Vector3(x + 0.43f * MathF.Cos(a), 0.025f, z + 0.43f * MathF.Sin(a)), new Vector3(x, 0.45f, z), 0.045f, 0.105f,
                    new Color(0.30f, 0.26f, 0.23f, 1f));
            }
            if (!pink && n % 3 == 0) Pine(s, f, x, z, height, c, top);
            else Broadleaf(s, f, x, z, height, c, top, pink);
            Undergrowth(x, z, pink);
        }
    }

    void Pine(Geometry s, Geometry f, float x, float z, float height, float c, Vector3 top)
    {
        Branch(s, top, new Vector3(x, height, z), 0.1f, 0.018f, new Color(0.31f, 0.26f, 0.23f, 1f));
        for (var k = 0; k < 5; k++)
        {
            var colour = new Color(0.13f + k / 5f * 0.23f, 0.38f + k / 5f * 0.22f, 0.19f + k / 5f * 0.06f, 1f);
            PineTier(f, new Vector3(x, 0.75f + 0.155f * height * k, z), 1.2f * (1f - 0.16f * k), 0.42f * height, c + 0.46f * k, colour);
        }
    }

    void Broadleaf(Geometry s, Geometry f, float x, float z, float height, float c, Vector3 top, bool pink)
    {
        var from = pink ? new Color(0.88f, 0.35f, 0.49f) : new Color(0.25f, 0.52f, 0.17f);
        var to = pink ? new Color(1f, 0.73f, 0.73f) : new Color(0.49f, 0.68f, 0.25f);
        Span<CrownSolid> solids = stackalloc CrownSolid[7];
        Span<CrownRun> coarse = stackalloc CrownRun[7];
        for (var i = 0; i < 6; i++)
        {
            var reach = i == 0 ? 0.1f : R(0.6f, 1.04f);
            var drop = R(0.35f, 0.9f);
            var a = c + 2.39996f * i;
            var end = new Vector3(x + reach * MathF.Cos(a), height - drop, z + reach * MathF.Sin(a));
            Branch(s, top, end, 0.08f, 0.028f, new Color(0.35f, 0.28f, 0.27f, 1f));
            var w = R(0.61f, 0.9f);
            var hh = R(0.48f, 0.7f);
            var k = Maths.Clamp01(R(0.08f, 0.62f));
            var ramp = new Color(from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k, from.B + (to.B - from.B) * k, 1f);
            Crowned(f, end, new Vector3(w, hh, w), ramp, pink, out solids[i], out coarse[i]);
        }
        Crowned(f, new Vector3(x, height - 0.15f, z), new Vector3(0.77f, 0.55f, 0.77f),
            pink ? new Color(0.98f, 0.66f, 0.70f, 1f) : new Color(0.40f, 0.63f, 0.21f, 1f), pink, out solids[6], out coarse[6]);
        // The coarse level only: the fine one is drawn close up, where the triangles it would save matter little.
        if (!KeepHiddenCrownFaces && f.Coarse is { } lower) HiddenCrownFaces.Leave(lower, coarse, solids);
    }

    /// <summary>Keeps the coarse stones' triangles that other stones (see <see cref="HiddenStoneFaces"/>) or the shore bury, for tests and tools that compare.</summary>
    internal bool KeepHiddenStoneFaces { get; set; }

    /// <summary>Keeps the coarse canopy's triangles that its crowns hide (see <see cref="HiddenCrownFaces"/>), for tests and tools that compare.</summary>
    internal bool KeepHiddenCrownFaces { get; set; }

    /// <summary>A crown with the triangles it added to the coarse level, its surface first and then its leaves.</summary>
    void Crowned(Geometry f, Vector3 p, Vector3 size, Color colour, bool pink, out CrownSolid solid, out CrownRun coarse)
    {
        var c = f.Coarse;
        var (start, surface) = c != null ? (c.TriangleCount, c.features[(int)LandscapeFeature.Crown]) : (0, 0);
        Crown(f, p, size, colour, pink, out solid);
        coarse = c != null ? new CrownRun(start, c.features[(int)LandscapeFeature.Crown] - surface, c.TriangleCount) : default;
    }

    void Undergrowth(float x, float z, bool pink)
    {
        for (var k = 0; k < 9; k++)
        {
            var a = R(0f, 6.28f);
            var r = R(0.45f, 1.5f);
            var q = new Vector3(x + r * MathF.Cos(a), 0.025f, z + r * MathF.Sin(a));
            var m = Batch(meadow, q);
            Grass(m, q, R(0.16f, 0.34f), pink && k % 3 == 0);
            if (!pink) continue;
            for (var petal = 0; petal < 4; petal++)
            {
                var px = q.X + R(-0.5f, 0.5f);
                var pz = q.Z + R(-0.5f, 0.5f);
                var at = new Vector3(px, 0.025f, pz);
                var size = R(0.04f, 0.075f);
                var colour = new Color(0.88f, 0.58f, 0.63f, 1f);
                Petal(m, at, size, colour);
                // Every other petal, grown to cover the area of two.
                if (petal % 2 == 0 && m.Coarse is { } coarse) Petal(coarse, at, CoarseLeafGrowth * size, colour);
            }
        }
    }

    /// <summary>Scattered tufts on open meadow and close to rocks, flowering on some spots, with a stone now and then near the rocks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BuildMeadows()
    {
        var buildings = new List<Entity>();
        foreach (var e in world.Entities) if (e.definition.Building) buildings.Add(e);
        var tries = Application.IsMobile ? MobileMeadowTries : MeadowTries;
        for (var i = 0; i < tries; i++)
        {
            var x = R(1f, 143f);
            var z = R(1f, 143f);
            var p = new Point(x, z);
            if (!world.Nav.Open(p) || NearBuilding(buildings, p)) continue;
            var noise = P(0.19f * x + 7f, 0.19f * z + 9f);
            var d = RockDistance(x, z);
            if (noise < 0.49f && d > 2.6f) continue;
            var spot = new Vector3(x, 0.026f, z);
            var b = Batch(meadow, spot);
            var flowering = noise > 0.64f && P(0.06f * x, 0.06f * z) > 0.48f;
            for (var tuft = 0; tuft < 3; tuft++)
            {
                var qx = x + R(-0.4f, 0.4f);
                var qz = z + R(-0.4f, 0.4f);
                Grass(b, new Vector3(qx, 0.026f, qz), R(0.12f, 0.31f), tuft == 0 && flowering);
            }
            if (i % 11 == 0 && d < 3.5f)
            {
                Rock(Batch(stone, spot), spot, new Vector3(R(0.14f, 0.27f), R(0.08f, 0.18f), R(0.13f, 0.28f)), R(0f, 6.28f),
                    new Color(0.52f, 0.54f, 0.45f, 1f));
            }
        }
    }

    static bool NearBuilding(List<Entity> buildings, Point p)
    {
        foreach (var e in buildings)
        {
            if (Point.Distance(p, e.position) < e.definition.radius + 2.5f) return true;
        }
        return false;
    }
}
