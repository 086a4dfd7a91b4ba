using System.Globalization;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>The options of a mission run.</summary>
public sealed class Options
{
    /// <summary>The most ticks a mission run may ask for: over a day of match time.</summary>
    public const int MaxTicks = ScriptedOrders.MaxTick;
    /// <summary>Ticks of a mission run without --ticks, unless a side wins first: an hour of match time.</summary>
    public const int DefaultTicks = 36_000;
    public const int MaxWorkers = 1024;

    public static readonly string Usage =
        "usage: simrun --mission standard|first [--ticks N] [--ai on|off] [--player passive|scripted]\n" +
        "              [--workers W] [--force-target-scan] [--parallel-target-scan] [--catalog FILE] [--orders FILE]\n" +
        "       " + ScenarioRun.Usage + "\n" +
        "       simrun bench-path [--pairs N]\n" +
        "       simrun bench-place [--ticks N]\n" +
        "       simrun bench-fog [--updates N]\n" +
        "       simrun bench-read [--commands N]\n" +
        "       simrun bench-table DIR\n" +
        "       simrun --help\n" +
        "A mission run stops when a side wins, or after --ticks ticks (0 to " + MaxTicks + "; " + DefaultTicks + " when not given),\n" +
        "and prints its final state as one JSON object on the last line; --orders FILE applies a JSON array of\n" +
        "orders at their ticks and prints one line per order before it. --workers takes 0 (the platform's choice)\n" +
        "to " + MaxWorkers + ". --catalog FILE replaces resources/catalog.json. bench-path searches --pairs pairs (1 to " + Bench.MaxCount + ",\n" +
        "default " + BenchPath.DefaultPairs + "); bench-fog times --updates fog updates (1 to " + Bench.MaxCount + ", default " + BenchFog.DefaultUpdates + "); bench-place lets the\n" +
        "scripted player build for --ticks ticks first (0 to " + BenchPlace.MaxTicks + ", default 0); bench-read times reading a scenario of\n" +
        "--commands commands (1 to " + ScenarioFile.MaxCommands + ", default " + BenchRead.DefaultCommands + ") on one line and indented. See README.md.";

    public bool MissionOne;
    public int Ticks = DefaultTicks;
    public bool Ai = true;
    /// <summary>Worker threads of the parallel test phases; 0 takes the platform's default.</summary>
    public int Workers;
    /// <summary>Every armed unit chooses its target anew each tick.</summary>
    public bool ForceTargetScan;
    /// <summary>The forced target choice runs up front on worker threads.</summary>
    public bool ParallelTargetScan;
    /// <summary>Team 0 plays the scripted active player instead of giving no orders.</summary>
    public bool ScriptedPlayer;
    /// <summary>The unit catalog; by default resources/catalog.json of the repository.</summary>
    public string? CatalogPath;
    /// <summary>A JSON array of orders, each applied when the world reaches its tick.</summary>
    public string? OrdersPath;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        bool missionGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{name} needs a value.");
            switch (name)
            {
                case "--mission":
                    o.MissionOne = Value() switch
                    {
                        "standard" => false,
                        "first" => true,
                        var v => throw new UsageException($"unknown mission '{v}'."),
                    };
                    missionGiven = true;
                    break;
                case "--ticks":
                    o.Ticks = WholeNumber(name, Value(), 0, MaxTicks);
                    break;
                case "--ai":
                    o.Ai = OnOff(name, Value());
                    break;
                case "--workers":
                    o.Workers = WholeNumber(name, Value(), 0, MaxWorkers);
                    break;
                case "--force-target-scan":
                    o.ForceTargetScan = true;
                    break;
                case "--parallel-target-scan":
                    o.ForceTargetScan = true;
                    o.ParallelTargetScan = true;
                    break;
                case "--player":
                    o.ScriptedPlayer = Value() switch
                    {
                        "passive" => false,
                        "scripted" => true,
                        var v => throw new UsageException($"--player takes passive or scripted, not '{v}'."),
                    };
                    break;
                case "--catalog":
                    o.CatalogPath = Value();
                    break;
                case "--orders":
                    o.OrdersPath = Value();
                    break;
                default:
                    throw new UsageException($"unknown argument '{name}'.");
            }
        }
        if (!missionGiven) throw new UsageException("--mission is required.");
        return o;
    }

    /// <summary>A whole number from min to max.</summary>
    public static int WholeNumber(string name, string value, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : throw new UsageException($"{name} needs a whole number from {min} to {max}, not '{DataFile.Cut(value)}'.");

    static bool OnOff(string name, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{name} takes on or off, not '{value}'."),
    };
}
