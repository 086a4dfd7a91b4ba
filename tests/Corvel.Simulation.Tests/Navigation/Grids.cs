namespace Corvel.Simulation.Tests;

/// <summary>Small navigation grids for the tests.</summary>
static class Grids
{
    /// <summary>A grid whose terrain is closed where the rows hold '#'; row k is z = z0 + k, column j is x = x0 + j.</summary>
    public static Navigation Drawn(int x0, int z0, params string[] rows)
    {
        var nav = new Navigation();
        for (int k = 0; k < rows.Length; k++)
            for (int j = 0; j < rows[k].Length; j++)
                if (rows[k][j] == '#') nav.Terrain[x0 + j + Navigation.Size * (z0 + k)] = true;
        return nav;
    }

    public static void Close(this Navigation nav, int x, int z) =>
        nav.Terrain[x + Navigation.Size * z] = true;

    /// <summary>A structure-like entity with the radius at the point (a fixture, not a catalog kind).</summary>
    public static Entity Footprint(float x, float z, float radius) =>
        new() { definition = new Definition { id = "block", radius = radius }, position = new Point(x, z) };

    /// <summary>
    /// Whether the straight leg crosses only open cells: sampled every 0.02 units, and a step between samples
    /// that changes both cell coordinates needs both side cells open.
    /// </summary>
    public static bool LegClear(Navigation nav, Point from, Point to)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Point.Distance(from, to) / 0.02f));
        int px = Navigation.Cell(from.x), pz = Navigation.Cell(from.z);
        for (int i = 0; i <= steps; i++)
        {
            Point p = from + (to - from) * ((float)i / steps);
            int x = Navigation.Cell(p.x), z = Navigation.Cell(p.z);
            if (!nav.Open(x, z)) return false;
            if (x != px && z != pz && (!nav.Open(px, z) || !nav.Open(x, pz))) return false;
            px = x;
            pz = z;
        }
        return true;
    }
}
