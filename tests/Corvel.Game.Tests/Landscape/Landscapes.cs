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
