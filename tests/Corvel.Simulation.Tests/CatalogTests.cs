namespace Corvel.Simulation.Tests;

public class CatalogTests
{
    [Fact]
    public void RealCatalogHoldsEveryKindTheRulesName()
    {
        Catalog c = Repo.Catalog;
        foreach (string id in Catalog.StructureIds) Assert.True(c.Get(id).Building, id);
        foreach (string id in Catalog.UnitIds) Assert.False(c.Get(id).Building, id);
    }

    [Fact]
    public void GetOfUnknownIdNamesIt()
    {
        var e = Assert.Throws<ArgumentException>(() => Repo.Catalog.Get("zeppelin"));
        Assert.Equal("Unknown type zeppelin", e.Message);
    }

    [Fact]
    public void DuplicateIdYieldsTheFirstEntry()
    {
        var c = new Catalog { units = new[] { new Definition { id = "a", hp = 1 }, new Definition { id = "a", hp = 2 } } };
        Assert.Equal(1, c.Get("a").hp);
    }

    [Fact]
    public void SyntaxErrorNamesResourceAndPosition()
    {
        var e = Assert.Throws<InvalidDataException>(() => Catalog.Parse("{\n  \"units\": [ {\"id\": } ]\n}", "catalog"));
        Assert.Contains("'catalog'", e.Message);
        Assert.Contains("line 2", e.Message);
    }

    public static TheoryData<string, string, string> Violations => new()
    {
        { "\"id\": \"turret\"", "\"id\": \"turret_x\"", "\"turret\" is missing" },
        { "\"id\": \"ranger\", \"name\": \"Ranger\", \"producer\": \"foundry\", \"research\": \"\", \"airborne\": false, \"antiAir\": false, \"fixedWing\": false, \"airOnly\": false, \"fuelCapacity\": 0, \"ammunition\": 0, \"altitude\": 0, \"cost\": 120, \"hp\": 220, \"damage\": 14, \"tier\": 0, \"speed\": 4.5",
          "\"id\": \"ranger\", \"name\": \"Ranger\", \"producer\": \"foundry\", \"research\": \"\", \"airborne\": false, \"antiAir\": false, \"fixedWing\": false, \"airOnly\": false, \"fuelCapacity\": 0, \"ammunition\": 0, \"altitude\": 0, \"cost\": 120, \"hp\": 220, \"damage\": 14, \"tier\": 0, \"speed\": 0",
          "\"ranger\" is a unit and must have a speed above 0" },
    };

    [Theory]
    [MemberData(nameof(Violations))]
    public void RuleViolationNamesKindAndRule(string find, string replace, string message)
    {
        string text = File.ReadAllText(Repo.CatalogPath);
        Assert.Contains(find, text);
        var e = Assert.Throws<InvalidDataException>(() => Catalog.Parse(text.Replace(find, replace), "catalog"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void DefinitionWithSpeedZeroIsAStructure()
    {
        Assert.True(new Definition { speed = 0, damage = 10, airborne = true }.Building);
        Assert.False(new Definition { speed = 0.01f }.Building);
    }

    [Fact]
    public void NewRecordsHaveTheirDefaults()
    {
        var o = new Order();
        Assert.Equal((1, -1, MoveStyle.Forced), (o.quantity, o.pad, o.moveStyle));
        var e = new Entity { hp = 1, buildRemaining = 0.05f };
        Assert.True(e.Alive);
        Assert.False(e.Ready);
        Assert.Equal(("idle", "flying", -1), (e.order, e.flight, e.pad));
        Assert.False(new Entity { hp = 0 }.Alive);
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 5, 1, 1)]   // a equals b
    [InlineData(0, 0, 3, 4, 5, 3, 4)]   // distance exactly reached
    [InlineData(0, 0, 3, 4, 9, 3, 4)]   // beyond
    [InlineData(0, 0, 3, 4, 2.5f, 1.5f, 2)]
    public void TowardsStopsAtTheGoal(float ax, float az, float bx, float bz, float d, float ex, float ez)
    {
        Point p = Point.Towards(new Point(ax, az), new Point(bx, bz), d);
        Assert.Equal(ex, p.x, 5);
        Assert.Equal(ez, p.z, 5);
    }
}
