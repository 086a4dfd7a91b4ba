using System.Runtime.CompilerServices;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

public sealed partial class CinderBasinTerrain
{
    const float FarFromRock = 8f;
    const int RockWindow = 6;

    /// <summary>Rock cells are the terrain obstacles that hold no tree; each cell keeps its distance to the nearest one.</summary>
    void CacheObstacles()
    {
        Array.Copy(world.Nav.Terrain, rockCells, rockCells.Length);
        foreach (var t in world.Trees) rockCells[Navigation.Cell(t.x) + Cells * Navigation.Cell(t.z)] = false;
        RockDistances(rockCells, rockDistance);
    }

    /// <summary>
    /// The distance in cells from each cell to the nearest rock cell within a 13 × 13 window,
    /// capped at 8 (also where the window holds none).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RockDistances(bool[] rocks, float[] distances)
    {
        for (var i = 0; i < Cells; i++)
        {
            for (var j = 0; j < Cells; j++)
            {
                var d = FarFromRock;
                for (var k = -RockWindow; k <= RockWindow; k++)
                {
                    var z = i + k;
                    if (z < 0 || z >= Cells) continue;
                    for (var m = -RockWindow; m <= RockWindow; m++)
                    {
                        var x = j + m;
                        if (x < 0 || x >= Cells || !rocks[x + Cells * z]) continue;
                        d = MathF.Min(d, MathF.Sqrt(k * k + m * m));
                    }
                }
                distances[j + Cells * i] = d;
            }
        }
    }

    float RockDistance(float x, float z) => rockDistance[Navigation.Cell(x) + Cells * Navigation.Cell(z)];

    bool RockAt(int x, int z) => rockCells[x + Cells * z];

    internal bool IsRockCell(int x, int z) => RockAt(x, z);

    internal float RockDistanceAt(float x, float z) => RockDistance(x, z);
}
