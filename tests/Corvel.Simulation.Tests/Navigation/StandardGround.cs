namespace Corvel.Simulation.Tests;

/// <summary>The ground grid of the standard battle: its wall table (no trees, no structures).</summary>
static class StandardGround
{
    // x range, z range, then gaps in the second axis; a wall running along x lists its gaps in x.
    static readonly (int x0, int x1, int z0, int z1, (int from, int to)[] gaps, bool gapsInX)[] walls =
    {
        (33, 37, 6, 65, new[] { (20, 28), (33, 38), (44, 53) }, false),
        (10, 15, 40, 45, Array.Empty<(int, int)>(), false),
        (55, 61, 25, 30, Array.Empty<(int, int)>(), false),
        (69, 74, 18, 127, new[] { (42, 58), (84, 100) }, false),
        (44, 125, 77, 81, new[] { (60, 78), (100, 116) }, true),
        (28, 35, 104, 111, Array.Empty<(int, int)>(), false),
        (108, 116, 36, 43, Array.Empty<(int, int)>(), false),
    };

    public static Navigation Build()
    {
        var nav = new Navigation();
        foreach (var w in walls)
            for (int x = w.x0; x <= w.x1; x++)
                for (int z = w.z0; z <= w.z1; z++)
                {
                    int along = w.gapsInX ? x : z;
                    if (!w.gaps.Any(g => along >= g.from && along <= g.to)) nav.Close(x, z);
                }
        return nav;
    }
}
