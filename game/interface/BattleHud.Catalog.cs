using Corvel.Simulation;

namespace Corvel.Game.Interface;

// The definition ids the interface's lists name, checked against the catalog when a match is built.
public sealed partial class BattleHud
{
    /// <summary>The units of each factory's production line, left to right; any other factory trains the aircraft.</summary>
    internal static string[] ProductionLine(string factory) => factory switch
    {
        "foundry" => FoundryLine,
        "missile_factory" => MissileLine,
        _ => AircraftLine,
    };

    static readonly string[] FoundryLine = ["ranger", "bulwark", "sp_artillery"];
    static readonly string[] MissileLine = ["missile_truck", "skyguard", "rocket_crawler"];
    static readonly string[] AircraftLine = ["helicopter", "fighter", "bomber"];

    /// <summary>Every id of the construction list's categories and of the production lines.</summary>
    public static IEnumerable<string> NamedIds =>
        ConstructionList.BuildCategories.SelectMany(c => c.Ids).Concat(FoundryLine).Concat(MissileLine).Concat(AircraftLine).Distinct();

    /// <summary>
    /// Raises "Unknown type " + id for the first id the interface names that the catalog lacks, so a
    /// catalog unfit for the interface fails when the match is built rather than on every GUI event.
    /// </summary>
    public static void CheckCatalog(Catalog catalog)
    {
        foreach (var id in NamedIds)
        {
            if (catalog.Find(id) is null) throw new InvalidDataException("Unknown type " + id);
        }
    }
}
