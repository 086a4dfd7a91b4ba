using Corvel.Engine;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The game runs without tiered compilation, so the code a match needs is compiled fully optimised once, on
/// background threads, ahead of its first call: the landscape's builders and then the models' from the very
/// start of the process, while the window opens and before the first view builds its landscape, and beside
/// them the session's, the interface's, the effects' and the audio's (<see cref="PlayWarmUp"/>); the
/// simulation's once the catalog is read, while the front end shows. No tick then waits for the compiler when
/// a match first reaches a rule, nor a frame when the view builds its first models or its landscape or first
/// shows the front end or a match. With
/// tiering on (tests, tools) nothing is done: the runtime compiles as it goes.
/// </summary>
internal static class SimulationWarmUp
{
    static Task? builders, simulation, play, frontEnd;

    public static bool TieredCompilation =>
        !AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool enabled) || enabled;

    /// <summary>Starts compiling the landscape's and the models' builders; needs nothing loaded. Once per process.</summary>
    public static void BeginBuilders()
    {
        if (builders != null || TieredCompilation) return;
        frontEnd = Task.Run(() =>
        {
            try
            {
                PlayWarmUp.RunFrontEnd();
            }
            catch (Exception ex)
            {
                Log.Warning("Front-end warm-up failed: " + ex.Message);
            }
        });
        play = Task.Run(() =>
        {
            try
            {
                PlayWarmUp.Run();
            }
            catch (Exception ex)
            {
                Log.Warning("Interface warm-up failed: " + ex.Message);
            }
        });
        builders = Task.Run(() =>
        {
            try
            {
                Landscape.CinderBasinTerrain.WarmUp();
                Models.Art.Art.WarmUp();
            }
            catch (Exception ex)
            {
                Log.Warning("Builder warm-up failed: " + ex.Message);
            }
        });
    }

    /// <summary>Starts compiling the simulation's code on the catalog (and the builders, when not yet begun). Once per process.</summary>
    public static void Begin(Catalog catalog)
    {
        BeginBuilders();
        if (simulation != null || TieredCompilation) return;
        simulation = Task.Run(() =>
        {
            try
            {
                CodeWarmUp.Run(catalog);
            }
            catch (Exception ex)
            {
                Log.Warning("Simulation warm-up failed: " + ex.Message);
            }
        });
    }
}
