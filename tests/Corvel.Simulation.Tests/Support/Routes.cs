/*
 * Tells whether a body of a given radius can get from one point to another, without using the
 * game's own path search. Connected turns both points into cell indices (x + Size * z) and floods
 * outward from the start until it meets the goal or runs out of cells. LargestGroundBody supplies
 * the radius for asking whether the widest ground unit gets through.
 */
namespace Corvel.Simulation.Tests;

/// <summary>Ground connectivity for a body of a given radius, by a flood over cell centres where it fits.</summary>
public static class Routes
{
    /// <summary>The largest ground unit's spawn clearance: its radius plus 0.04.</summary>
    public static float LargestGroundBody =>
        Repo.Catalog.units.Where(d => !d.Building && !d.airborne).Max(d => d.radius) + 0.04f;

    public static bool Connected(World world, Point from, Point to, float radius)
    {
        Navigation nav = world.Nav;
        int start = Navigation.Cell(from.x) + Navigation.Size * Navigation.Cell(from.z);
        int goal = Navigation.Cell(to.x) + Navigation.Size * Navigation.Cell(to.z);
        bool Fits(int cell) => nav.CanFit(Navigation.Centre(cell % Navigation.Size, cell / Navigation.Size), radius);
        if (!Fits(start) || !Fits(goal)) return false;
        var seen = new bool[Navigation.CellCount];
        var queue = new Queue<int>();
        // Cells are marked when queued, not when taken out, so each enters the queue at most once.
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            if (c == goal) return true;
            int x = c % Navigation.Size, z = c / Navigation.Size;
            // Only the four side neighbours are tried: a gap open just corner to corner does not
            // connect.
            foreach ((int dx, int dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, nz = z + dz;
                // Keeps the flood within 1 to 142 on both axes, so a goal outside that band is
                // reached only if it is the start cell.
                if (nx < 1 || nz < 1 || nx > 142 || nz > 142) continue;
                int n = nx + Navigation.Size * nz;
                if (seen[n] || !Fits(n)) continue;
                seen[n] = true;
                queue.Enqueue(n);
            }
        }
        return false;
    }
}
