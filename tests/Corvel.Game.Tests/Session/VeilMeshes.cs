using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

/// <summary>A fog fixture with seen, explored and unexplored ground, and what a veil mesh covers on the ground plane.</summary>
static class VeilMeshes
{
    static int Cell(int x, int z) => x + Navigation.Size * z;

    static void Mark(World world, int x0, int z0, int x1, int z1, bool visible, bool explored)
    {
        for (int z = z0; z < z1; z++)
        {
            for (int x = x0; x < x1; x++)
            {
                world.Visible[0][Cell(x, z)] = visible;
                world.Explored[Cell(x, z)] = explored;
            }
        }
    }

    /// <summary>
    /// Most of the map seen; an unexplored block with one seen cell in it next to an explored block, a lone explored
    /// cell, a checkerboard of seen and unexplored cells, and an unexplored corner that the border repeats.
    /// </summary>
    public static void MostlySeen(World world)
    {
        Mark(world, 0, 0, Navigation.Size, Navigation.Size, true, true);
        Mark(world, 20, 55, 45, 80, false, false);
        Mark(world, 45, 55, 58, 80, false, true);
        Mark(world, 30, 65, 31, 66, true, true);
        Mark(world, 66, 64, 67, 65, false, true);
        for (int z = 70; z < 78; z++)
        {
            for (int x = 62; x < 72; x++)
            {
                if ((x + z) % 2 == 0) Mark(world, x, z, x + 1, z + 1, false, false);
            }
        }
        Mark(world, 0, 0, 10, 6, false, false);
    }

    /// <summary>The area the mesh's triangles cover, in square world units.</summary>
    public static float Area(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        float area = 0f;
        for (int i = 0; i < t.Length; i += 3) area += 0.5f * MathF.Abs(Cross(v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return area;
    }

    /// <summary>
    /// For sample points on the ground plane at the given x and z values, whether a triangle of the mesh covers the point
    /// (edges included); indexed [z index, x index].
    /// </summary>
    public static bool[,] Covered(Mesh mesh, float[] xs, float[] zs)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        var covered = new bool[zs.Length, xs.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float whole = Cross(a, b, c);
            if (MathF.Abs(whole) < 1e-6f) continue;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            for (int zi = 0; zi < zs.Length; zi++)
            {
                if (zs[zi] < minZ || zs[zi] > maxZ) continue;
                for (int xi = 0; xi < xs.Length; xi++)
                {
                    if (xs[xi] < minX || xs[xi] > maxX || covered[zi, xi]) continue;
                    var p = new Vector3(xs[xi], 0f, zs[zi]);
                    float s = Math.Sign(whole);
                    covered[zi, xi] = s * Cross(a, b, p) >= 0f && s * Cross(b, c, p) >= 0f && s * Cross(c, a, p) >= 0f;
                }
            }
        }
        return covered;
    }

    /// <summary>
    /// How many times a vertex lies inside an edge of a triangle it is not a corner of (a T-junction, where
    /// rasterising may leave a crack or blend a pixel twice); the tail of degenerate triangles is skipped.
    /// </summary>
    public static int TJunctions(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        var points = new HashSet<(float, float)>();
        foreach (Vector3 p in v) points.Add((p.X, p.Z));
        int found = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (MathF.Abs(Cross(v[t[i]], v[t[i + 1]], v[t[i + 2]])) < 1e-6f) continue;
            for (int e = 0; e < 3; e++)
            {
                Vector3 a = v[t[i + e]], b = v[t[i + (e + 1) % 3]];
                foreach ((float x, float z) in points)
                {
                    var p = new Vector3(x, 0f, z);
                    if (Cross(a, b, p) != 0f) continue;
                    float along = (p.X - a.X) * (b.X - a.X) + (p.Z - a.Z) * (b.Z - a.Z), length = (b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z);
                    if (along > 0f && along < length) found++;
                }
            }
        }
        return found;
    }

    static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
}
