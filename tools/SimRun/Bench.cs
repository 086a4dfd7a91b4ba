using System.Text.Json;

namespace Corvel.SimRun;

/// <summary>Options and output shared by the placement and fog benchmark modes.</summary>
static class Bench
{
    /// <summary>The most searches or updates a benchmark mode may be asked for.</summary>
    public const int MaxCount = 100_000;

    /// <summary>The whole number from min to max given after the option, or the default when the option is absent.</summary>
    public static int Count(string[] args, string option, int fallback, int min, int max)
    {
        int value = fallback;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != option) throw new UsageException($"unknown argument '{args[i]}'.");
            if (i + 1 >= args.Length) throw new UsageException($"{option} needs a value.");
            value = Options.WholeNumber(option, args[++i], min, max);
        }
        return value;
    }

    /// <summary>Writes the mean, p99 and maximum of per-call durations as one object.</summary>
    public static void WriteTimings(Utf8JsonWriter w, string name, double[] ms)
    {
        var t = TickTimings.Of(ms);
        w.WriteStartObject(name);
        w.WriteNumber("mean_ms", Math.Round(t.Mean, 5));
        w.WriteNumber("p99_ms", Math.Round(t.P99, 5));
        w.WriteNumber("max_ms", Math.Round(t.Max, 5));
        w.WriteEndObject();
    }
}
