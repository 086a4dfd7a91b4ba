using System.Globalization;

namespace Corvel.SimRun;

/// <summary>The options of a mission run.</summary>
public sealed class Options
{
    public const string Usage =
        "usage: simrun --mission standard|first [--ticks N] [--ai on|off] [--player passive|scripted]\n" +
        "              [--workers W] [--force-target-scan] [--parallel-target-scan] [--orders FILE]\n" +
        "       simrun bench-path [options]\n" +
        "       simrun bench-place [--ticks N]\n" +
        "       simrun bench-fog [--updates N]\n" +
        "       " + ScenarioRun.Usage + "\n" +
        "       simrun bench-table DIR";

    public bool MissionOne;
    public int Ticks;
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
                    o.Ticks = WholeNumber(name, Value());
                    break;
                case "--ai":
                    o.Ai = OnOff(name, Value());
                    break;
                case "--workers":
                    o.Workers = WholeNumber(name, Value());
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
                case "-h":
                case "--help":
                    throw new UsageException("");
                default:
                    throw new UsageException($"unknown argument '{name}'.");
            }
        }
        if (!missionGiven) throw new UsageException("--mission is required.");
        return o;
    }

    /// <summary>A whole number of 0 or more.</summary>
    public static int WholeNumber(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"{name} needs a whole number of 0 or more, not '{value}'.");

    static bool OnOff(string name, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new UsageException($"{name} takes on or off, not '{value}'."),
    };
}
