/*
 * Pins how the unit and structure catalog is parsed, validated and looked up, along with a few
 * record defaults and the `Point.Towards` helper. Most tests feed JSON text to `Catalog.Parse` and
 * check the wording and position of the error, so a changed message breaks them as surely as a
 * changed rule. `FieldCases` supplies the single-field edits that the largest theory applies
 * through `CatalogVariant.With`, while the lookup and shipped-data tests read the shared
 * `Repo.Catalog`. The tests keep no state of their own and can run in any order.
 */
namespace Corvel.Simulation.Tests;

public class CatalogTests
{
    /// <summary>
    /// `Building` separates the two id lists, so a structure given a speed above 0, or a unit
    /// without one, fails here. Passing the id as the assertion message tells which entry broke,
    /// since the loop stops at the first failure.
    /// </summary>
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

    /// <summary>
    /// The catalog is built directly instead of through `Parse`, so entries with hardly any fields
    /// are enough to exercise the lookup.
    /// </summary>
    [Fact]
    public void DuplicateIdYieldsTheFirstEntry()
    {
        var c = new Catalog { units = new[] { new Definition { id = "a", hp = 1 }, new Definition { id = "a", hp = 2 } } };
        Assert.Equal(1, c.Get("a").hp);
    }

    /// <summary>
    /// Positions count from 1: on the second line the closing brace that stands where a value is
    /// due is character 21. The second assertion keeps the JSON reader's own position text out of
    /// the message, where it would repeat the place in another form.
    /// </summary>
    [Fact]
    public void SyntaxErrorNamesResourceAndPositionOnce()
    {
        var e = Assert.Throws<InvalidDataException>(() => Catalog.Parse("{\n  \"units\": [ {\"id\": } ]\n}", "catalog"));
        Assert.StartsWith("Catalog 'catalog', line 2, column 21: not valid JSON: ", e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    /// <summary>
    /// The third column is raw JSON text, so a string value carries its own escaped quotes, and
    /// "null" writes a JSON null while a C# null drops the key. The two can differ: without `hp`
    /// the entry fails the above-0 rule, but with a null it fails the type check. An optional key
    /// such as `cost` may be dropped.
    /// </summary>
    public static TheoryData<string, string, string?, string?> FieldCases()
    {
        var cases = new TheoryData<string, string, string?, string?>
        {
            // entry, key, JSON value (null: key removed), expected fragment (null: accepted)
            { "ranger", "hp", null, "\"ranger\" must have hp above 0" },
            { "ranger", "hp", "null", "'hp' must be a whole number from 0 to 1000000, not null" },
            { "ranger", "hp", "\"220\"", "'hp' must be a whole number from 0 to 1000000, not \"220\"" },
            { "ranger", "hp", "22.5", "'hp' must be a whole number from 0 to 1000000, not 22.5" },
            { "ranger", "hp", "0", "\"ranger\" must have hp above 0" },
            { "ranger", "hp", "1000000", null },
            { "ranger", "hp", "1000001", "'hp' must be a whole number from 0 to 1000000, not 1000001" },
            { "ranger", "cost", null, null },
            { "ranger", "cost", "0", null },
            { "ranger", "cost", "100000", null },
            { "ranger", "cost", "2000000000", "'cost' must be a whole number from 0 to 100000, not 2000000000" },
            { "ranger", "cost", "99999999999999999999", "'cost' must be a whole number from 0 to 100000" },
            { "ranger", "cost", "-1", "'cost' must be a whole number from 0 to 100000, not -1" },
            { "fighter", "radius", "1e39", "'radius' must be a number from 0 to 10, not 1e39" },
            { "fighter", "radius", "10", null },
            { "fighter", "radius", "10.01", "'radius' must be a number from 0 to 10, not 10.01" },
            { "fighter", "radius", "0", null },
            { "fighter", "altitude", "3e38", "'altitude' must be a number from 0 to 100, not 3e38" },
            { "fighter", "altitude", "true", "'altitude' must be a number from 0 to 100, not true" },
            { "ranger", "speed", "0", "\"ranger\" is a unit and must have a speed above 0" },
            { "ranger", "speed", null, "\"ranger\" is a unit and must have a speed above 0" },
            { "ranger", "speed", "101", "'speed' must be a number from 0 to 100, not 101" },
            { "turret", "speed", "1", "\"turret\" is a structure and must have speed 0" },
            { "ranger", "name", "5", "'name' must be a string of at most 100 characters, not 5" },
            { "ranger", "name", "null", "'name' must be a string of at most 100 characters, not null" },
            { "ranger", "airborne", "1", "'airborne' must be true or false, not 1" },
            { "ranger", "research", "\"armour\"", "'research' must be empty or one of weapons, heavy_armor, aviation, not \"armour\"" },
            { "ranger", "producer", "\"hq2\"", "'producer' names \"hq2\", which is not a structure kind" },
            { "fighter", "producer", "\"foundry\"", "\"fighter\" is airborne but trained at \"foundry\", a ground factory" },
            { "helicopter", "fixedWing", "true", "\"helicopter\" must not be fixed-wing" },
            { "bomber", "fixedWing", "false", "\"bomber\" must be fixed-wing" },
            { "ranger", "id", "\"\"", "'id' must name the kind; it is empty" },
            { "ranger", "hpp", "5", "unknown key 'hpp'" },
            { "ranger", "units", "[]", "unknown key 'units'" },
        };
        // Every range: its ends pass, one step beyond either end fails.
        foreach (var (key, max, whole) in new[]
        {
            ("cost", 100_000.0, true), ("hp", 1_000_000, true), ("damage", 100_000, true), ("ammunition", 1000, true),
            ("tier", 100, true), ("fuelCapacity", 100_000, false), ("altitude", 100, false), ("speed", 100, false),
            ("range", 144, false), ("sight", 144, false), ("buildRange", 144, false), ("radius", 10, false),
            ("cooldown", 3600, false), ("duration", 3600, false),
        })
        {
            // The expected text is the same for a value out of range and one of the wrong type.
            // For `radius`, 10 passes, while 11, -1, 1e39 and a quoted 1 must all report "'radius'
            // must be a number from 0 to 10".
            string kind = whole ? "a whole number" : "a number";
            string range = $"'{key}' must be {kind} from 0 to {max}";
            // The invariant culture keeps the number valid JSON whatever the machine's regional
            // settings.
            cases.Add("fighter", key, max.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
            cases.Add("fighter", key, (max + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), range);
            cases.Add("fighter", key, "-1", range);
            // 1e39 exceeds the largest float, about 3.4e38, so it must be rejected by the range
            // check and not slip through as infinity.
            cases.Add("fighter", key, "1e39", range);
            cases.Add("fighter", key, "\"1\"", range);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void EveryFieldIsCheckedAndAFailureNamesFileEntryAndField(string id, string key, string? json, string? expected)
    {
        // The exception is recorded, not demanded, because one theory covers accepted and rejected
        // edits alike.
        string text = CatalogVariant.With(id, key, json);
        Exception? error = Record.Exception(() => Catalog.Parse(text, "variant.json"));
        if (expected == null)
        {
            Assert.Null(error);
            return;
        }
        Assert.IsType<InvalidDataException>(error);
        // The quoted id is optional in the pattern because the row that empties `id` leaves the
        // entry without a name to report; its index must still appear. Ids go into the pattern
        // unescaped, so they must hold no regex characters.
        Assert.Matches("^Catalog 'variant.json', line [0-9]+, column [0-9]+: 'units' entry [0-9]+( \\(\"" + id + "\"\\))?: ", error.Message);
        Assert.Contains(expected, error.Message);
        // Messages are meant for whoever edits the catalog, so .NET type names must not leak into
        // them.
        Assert.DoesNotContain("System.", error.Message);
    }

    [Fact]
    public void AFailurePointsAtTheValue()
    {
        string text = "{\"units\": [\n  {\"id\": \"ranger\",\n   \"hp\": -4}]}";
        var e = Assert.Throws<InvalidDataException>(() => Catalog.Parse(text, "c.json"));
        Assert.StartsWith("Catalog 'c.json', line 3, column 10: 'units' entry 0 (\"ranger\"): 'hp' must be", e.Message);
    }

    /// <summary>
    /// The last row is well formed but empty, so it gets past the shape checks and fails on the
    /// first required kind.
    /// </summary>
    [Theory]
    [InlineData("{}", "the object has no 'units' array")]
    [InlineData("[]", "the file must hold one JSON object, not an array")]
    [InlineData("{\"units\": null}", "'units' must be an array of objects with at most 1000 elements, not null")]
    [InlineData("{\"units\": [null]}", "'units' entry 0 must be an object, not null")]
    [InlineData("{\"units\": [], \"units\": []}", "the key 'units' appears twice in one object (first at line 1, column 2)")]
    [InlineData("{\"units\": []}", "\"hq\" is missing")]
    public void BrokenCatalogShapesAreNamed(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Catalog.Parse(json, "c.json"));
        Assert.Contains("'c.json'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>The ids the rules name (<see cref="DefinitionIds"/>), each once.</summary>
    static IEnumerable<string> NamedIds() =>
        typeof(DefinitionIds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);

    [Fact]
    public void TheShippedCatalogReadsAlikeFromTextBytesAndFile()
    {
        byte[] bytes = File.ReadAllBytes(Repo.CatalogPath);
        Catalog fromBytes = Catalog.Parse(bytes, "catalog"), fromText = Catalog.Parse(File.ReadAllText(Repo.CatalogPath));
        string[] ids = Repo.Catalog.units.Select(d => d.id).ToArray();
        // `Get` silently returns the first of two equal ids, so a duplicate in the shipped data
        // would hide an entry.
        Assert.Equal(ids.Distinct().Count(), ids.Length);
        Assert.All(NamedIds(), id => Assert.Single(ids, id));
        // Sequences are compared in order, so the readings must agree on entry order as well as on
        // values.
        Assert.Equal(Repo.Catalog.units.Select(d => (d.id, d.cost, d.radius)), fromBytes.units.Select(d => (d.id, d.cost, d.radius)));
        Assert.Equal(fromText.units.Select(d => (d.id, d.hp, d.speed)), fromBytes.units.Select(d => (d.id, d.hp, d.speed)));
    }

    /// <summary>
    /// Speed alone decides: damage and the airborne flag do not make a unit, while a speed of 0.01
    /// does.
    /// </summary>
    [Fact]
    public void DefinitionWithSpeedZeroIsAStructure()
    {
        Assert.True(new Definition { speed = 0, damage = 10, airborne = true }.Building);
        Assert.False(new Definition { speed = 0.01f }.Building);
    }

    /// <summary>
    /// An entity with construction time left is alive but not ready, even at 0.05 remaining.
    /// </summary>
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

    /// <summary>
    /// The 3-4-5 triangle gives exact results: 2.5 of 5 is half way, hence (1.5, 2). Equal points
    /// have distance 0, where a plain division by the length would yield NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, 5, 1, 1)]   // a equals b
    [InlineData(0, 0, 3, 4, 5, 3, 4)]   // distance exactly reached
    [InlineData(0, 0, 3, 4, 9, 3, 4)]   // beyond
    [InlineData(0, 0, 3, 4, 2.5f, 1.5f, 2)]
    public void TowardsStopsAtTheGoal(float ax, float az, float bx, float bz, float d, float ex, float ez)
    {
        var p = Point.Towards(new Point(ax, az), new Point(bx, bz), d);
        Assert.Equal(ex, p.x, 5);
        Assert.Equal(ez, p.z, 5);
    }
}
