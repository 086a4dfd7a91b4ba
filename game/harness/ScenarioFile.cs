using System.Text.Json;
using System.Text.Json.Serialization;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>Reads scenario files. Every failure names the file and what is wrong with it.</summary>
public static class ScenarioFile
{
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // A misspelt key would otherwise silently leave its field at the default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and parses the file (the limits are checked separately, by the run's start-up).</summary>
    public static Scenario Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Unable to read scenario '{path}': {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static Scenario Parse(string json, string name)
    {
        Scenario? scenario;
        try
        {
            scenario = JsonSerializer.Deserialize<Scenario>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new InvalidDataException($"Scenario '{name}' is not a valid scenario object{where}: {e.Message}", e);
        }
        if (scenario == null) throw new InvalidDataException($"Scenario '{name}' must be a JSON object, not null.");
        Order?[] commands = scenario.commands ?? Array.Empty<Order>();
        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i] == null) throw new InvalidDataException($"Scenario '{name}': command {i} is null.");
        }
        return scenario;
    }
}
