using Corvel.Engine;
using Corvel.Harness;

namespace Corvel.Game.Landscape;

/// <summary>
/// Compiles the landscape's builders and the engine code they run (noise, textures, meshes) ahead of
/// their first use, so that without tiered compilation the view's first landscape does not wait for the
/// compiler. Changes no state: nothing is built.
/// </summary>
public static class LandscapeWarmUp
{
    static int done;

    /// <summary>The types whose methods a landscape build runs.</summary>
    public static IEnumerable<Type> Types() =>
        typeof(CinderBasinTerrain).Assembly.GetTypes().Where(t => t.Namespace == typeof(CinderBasinTerrain).Namespace)
            .Concat(
            [
                typeof(Noise), typeof(Noise.Rows), typeof(Texture2D), typeof(Texture), typeof(Mesh), typeof(Color32), typeof(Color),
                typeof(OrderedDictionary<int, CinderBasinTerrain.Geometry>), typeof(List<Vector3>), typeof(List<Color>), typeof(List<int>),
            ]);

    /// <summary>Prepares the methods once per process; returns how many this call prepared.</summary>
    public static int Run() => Interlocked.Exchange(ref done, 1) == 0 ? CodeWarmUp.PrepareTypes(Types()) : 0;
}
