using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// Reads scenario files strictly (see <see cref="DataFile"/>): every key a field of <see cref="Scenario"/>, every
/// value of its field's type and within its bounds, every command an order the run can apply. Every failure
/// names the file, the place in it and the field.
/// </summary>
public static class ScenarioFile
{
    /// <summary>The most cars the random ground-movement benchmark lines up: each needs a free fixture cell.</summary>
    public const int MaxRandomGroundUnits = 1000;
    /// <summary>The most scripted commands of one scenario.</summary>
    public const int MaxCommands = 100_000;
    public const int MaxNameLength = 200;

    public static readonly DataRules Rules = OrderCheck.AddTo(new DataRules())
        .Range<Scenario>("random_ground_unit_count", int.MinValue, MaxRandomGroundUnits)
        .MaxLength<Scenario>("commands", MaxCommands)
        .MaxLength<Scenario>("name", MaxNameLength)
        .MaxLength<Scenario>("combat_unit", MaxNameLength);

    /// <summary>
    /// Reads and checks the file; with a catalog the kinds of train and build commands are checked too (the
    /// tick limits and command ticks are checked separately, by the run's start-up).
    /// </summary>
    public static Scenario Load(string path, Catalog? catalog = null) => Read(DataFile.Load("Scenario", path), catalog);

    public static Scenario Parse(string json, string name, Catalog? catalog = null) =>
        Read(DataFile.FromText("Scenario", name, json), catalog);

    static Scenario Read(DataFile file, Catalog? catalog)
    {
        Scenario scenario = new DataReader(file, Rules).Record<Scenario>();
        if (scenario.commands != null)
            OrderCheck.Check(file, file.Root.Member("commands")!, scenario.commands, "'commands' ", catalog, ScenarioDriver.SessionActions);
        return scenario;
    }
}
