using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Landscape;

/// <summary>Landscapes built headless, with a record of every emitted geometry.</summary>
sealed class BuiltLandscape : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly CinderBasinTerrain Terrain;
    public readonly List<(string Name, CinderBasinTerrain.Geometry Geometry)> Emitted = [];

    public BuiltLandscape(World world, bool keepHiddenCrownFaces = false, bool keepHiddenStoneFaces = false)
    {
        var o = Host.Scene.CreateObject(CinderBasinTerrain.ObjectName(world.MissionOne));
        Terrain = o.AddComponent<CinderBasinTerrain>();
        Terrain.KeepHiddenCrownFaces = keepHiddenCrownFaces;
        Terrain.KeepHiddenStoneFaces = keepHiddenStoneFaces;
        Terrain.Emitted = (name, g) => Emitted.Add((name, g));
        Terrain.Build(world);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Checks on a level built with triangles left out against the same level built whole.</summary>
static class KeptTriangles
{
    /// <summary>Every triangle of the kept level is the next of the whole level's in order, with its colours.</summary>
    public static void AreInOrder(CinderBasinTerrain.Geometry whole, CinderBasinTerrain.Geometry kept, string name)
    {
        var t = 0;
        for (var k = 0; k < kept.TriangleCount; k++)
        {
            while (t < whole.TriangleCount && !Same(whole, t, kept, k)) t++;
            Assert.True(t < whole.TriangleCount, $"{name}: triangle {k} is not one of the whole level's");
            t++;
        }
    }

    static bool Same(CinderBasinTerrain.Geometry a, int t, CinderBasinTerrain.Geometry b, int k) =>
        a.vertices[3 * t] == b.vertices[3 * k] && a.vertices[3 * t + 1] == b.vertices[3 * k + 1] && a.vertices[3 * t + 2] == b.vertices[3 * k + 2]
        && a.colors[3 * t] == b.colors[3 * k] && a.colors[3 * t + 1] == b.colors[3 * k + 1] && a.colors[3 * t + 2] == b.colors[3 * k + 2];
}
