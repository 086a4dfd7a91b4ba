using Corvel.Game.Interface;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The ids the interface's lists name are checked against the catalog once, when a match is built.</summary>
public sealed class CatalogNamesTests
{
    [Fact]
    public void The_real_catalog_holds_every_id_the_interface_names()
    {
        BattleHud.CheckCatalog(Worlds.Catalog);
        // Every kind of the catalog is offered somewhere, once, but the Command Core, which nothing builds.
        Assert.Equal(Worlds.Catalog.units.Select(d => d.id).Where(id => id != "hq").Order(), InterfaceCatalog.NamedIds.Order());
    }

    [Theory]
    [InlineData("aegis_tower")]
    [InlineData("bomber")]
    [InlineData("sp_artillery")]
    public void A_catalog_without_one_of_them_fails_with_its_id(string missing)
    {
        var catalog = new Catalog { units = [.. Worlds.Catalog.units.Where(d => d.id != missing)] };
        var e = Assert.Throws<InvalidDataException>(() => BattleHud.CheckCatalog(catalog));
        Assert.Equal("Unknown type " + missing, e.Message);
    }
}
