/*
 * Compares KindTable with the catalog that the simulation loads, so that a unit added to one and
 * forgotten in the other fails here. The ids are matched in both directions, then what each kind
 * trains is matched with the catalog's producer field. Fixed cases cover the factory and producer
 * flags, and an id in neither place must resolve to the shared Unknown entry. The tests only read,
 * so they need no order or set-up.
 */
using Corvel.Game.Interface;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Models;

/// <summary>The kinds table against the game's catalog: one entry per definition, and what it trains as the catalog says.</summary>
public class KindTableTests
{
    [Fact]
    public void EveryCatalogIdHasOneEntryAndTheTableNoOther()
    {
        string[] catalog = Worlds.Catalog.units.Select(d => d.id).ToArray();
        string[] table = KindTable.All.Select(k => k.Id).ToArray();
        Assert.Empty(catalog.Except(table));
        Assert.Empty(table.Except(catalog));
        // Except compares as sets, so an id listed twice in the table would pass both checks
        // above; only the distinct count catches it.
        Assert.Equal(table.Length, table.Distinct().Count());
        Assert.All(catalog, id => Assert.Same(KindTable.All.Single(k => k.Id == id), KindTable.For(id)));
    }

    [Fact]
    public void EachFactoryTrainsWhatTheCatalogSaysItProduces()
    {
        foreach (KindArt kind in KindTable.All)
        {
            string[] produced = Worlds.Catalog.units.Where(d => d.producer == kind.Id).Select(d => d.id).ToArray();
            // Both sides are sorted because only the members must agree, not their order. A kind
            // that trains nothing compares two empty lists.
            Assert.Equal(produced.Order(StringComparer.Ordinal), kind.ProductionLine.Order(StringComparer.Ordinal));
            if (kind.Factory) Assert.Equal(kind.ProductionLine, InterfaceCatalog.ProductionLine(kind.Id));
            if (kind.Factory) Assert.True(kind.Door.Slats > 0, kind.Id + " has no roll-up door");
        }
    }

    /// <summary>
    /// The relay is the row that tells the two flags apart: a producer that is not a factory.
    /// </summary>
    [Theory]
    [InlineData(DefinitionIds.Foundry, true, true)]
    [InlineData(DefinitionIds.MissileFactory, true, true)]
    [InlineData(DefinitionIds.AircraftFactory, true, true)]
    [InlineData(DefinitionIds.Relay, false, true)]
    [InlineData(DefinitionIds.Airfield, false, false)]
    [InlineData(DefinitionIds.Hq, false, false)]
    [InlineData(DefinitionIds.Ranger, false, false)]
    [InlineData("zeppelin", false, false)]
    public void FactoriesTrainAndProducersAlsoResearch(string id, bool factory, bool producer)
    {
        Assert.Equal(factory, KindTable.IsFactory(id));
        Assert.Equal(producer, KindTable.IsProducer(id));
    }

    [Fact]
    public void AnIdTheTableLacksIsPresentedAsTheUnknownKind()
    {
        Assert.Same(KindTable.Unknown, KindTable.For("zeppelin"));
        Assert.Same(KindTable.Unknown, KindTable.For(null));
        Assert.Equal(new KindSound("turret_shot", 0.72f), KindTable.Unknown.Shot);
    }
}
