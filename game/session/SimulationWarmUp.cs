using Corvel.Engine;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The game runs without tiered compilation, so the simulation's code, then the model and landscape builders',
/// is compiled fully optimised once, on a background thread while the front end shows; no tick then waits for
/// the compiler when a match first reaches a rule, nor a frame when the view builds its first models or its
/// landscape. With tiering on
/// (tests, tools) nothing is done: the runtime compiles as it goes.
/// </summary>
internal static class SimulationWarmUp
{
    static Task? running;

    public static bool TieredCompilation =>
        !AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool enabled) || enabled;

    public static void Begin(Catalog catalog)
    {
        if (running != null || TieredCompilation) return;
        running = Task.Run(() =>
        {
            try
            {
                CodeWarmUp.Run(catalog);
                Models.Art.Art.WarmUp();
                Landscape.CinderBasinTerrain.WarmUp();
            }
            catch (Exception ex)
            {
                Log.Warning("Simulation warm-up failed: " + ex.Message);
            }
        });
    }
}
