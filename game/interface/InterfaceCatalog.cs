using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>
/// The definition ids the interface's lists name: each factory's production line, and with the
/// construction list's categories the set checked against the catalog when a match is built.
/// </summary>
public static class InterfaceCatalog
{
    /// <summary>The units of each factory's production line, left to right, as the kinds table holds them; any other building trains the aircraft.</summary>
    internal static string[] ProductionLine(string factory) =>
        (Models.Art.KindTable.For(factory) is { Factory: true } kind ? kind : Models.Art.KindTable.For(DefinitionIds.AircraftFactory)).ProductionLine;

    /// <summary>Every id of the construction list's categories and of the production lines.</summary>
    public static IEnumerable<string> NamedIds =>
        ConstructionList.BuildCategories.SelectMany(c => c.Ids).Concat(Models.Art.KindTable.All.SelectMany(k => k.ProductionLine)).Distinct();

    /// <summary>
    /// Raises "Unknown type " + id for the first id the interface names that the catalog lacks, so a
    /// catalog unfit for the interface fails when the match is built rather than on every GUI event.
    /// </summary>
    public static void Check(Catalog catalog)
    {
        foreach (var id in NamedIds)
        {
            if (catalog.Find(id) is null) throw new InvalidDataException("Unknown type " + id);
        }
    }
}
