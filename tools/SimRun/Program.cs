namespace Corvel.SimRun;

/// <summary>
/// Headless runner of the battle simulation. The first argument may name a mode; without one the
/// runner plays a mission and prints its final state as one JSON object on the last line. "--help" or "-h"
/// anywhere prints the usage on standard output.
/// </summary>
public static class Program
{
    /// <summary>Modes chosen by the first argument; each receives the remaining arguments.</summary>
    static readonly Dictionary<string, Func<string[], int>> Modes = new()
    {
        ["bench-path"] = BenchPath.Run,
        ["bench-place"] = BenchPlace.Run,
        ["bench-fog"] = BenchFog.Run,
        ["bench-read"] = BenchRead.Run,
        ["bench-table"] = BenchTable.Run,
        ["--scenario"] = rest => ScenarioRun.Run(["--scenario", .. rest]),
    };

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(Options.Usage);
            return 0;
        }
        try
        {
            if (args.Length > 0 && Modes.TryGetValue(args[0], out Func<string[], int>? mode))
                return mode(args[1..]);
            return MissionRun.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("simrun: " + e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        catch (NotImplementedException e)
        {
            string where = e.TargetSite is { } m ? $"{m.DeclaringType?.Name}.{m.Name}" : "a simulation step";
            Console.Error.WriteLine($"simrun: {where} is not implemented yet.");
            return 1;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine("simrun: " + e.Message);
            return 1;
        }
    }
}

/// <summary>Bad command-line arguments: the runner prints the message and the usage on the error stream, and exits 2.</summary>
public sealed class UsageException(string message) : Exception(message);
