/*
 * Checks the JSON reader and writer on small classes with public fields and one property. Reading
 * starts from the initial values of a new object and overwrites those whose keys are found;
 * writing uses the member names as they stand in the code. Input that cannot be read ends in an
 * InvalidDataException that names its source.
 */
namespace Corvel.Engine.Tests;

public class JsonTests
{
    public class Unit
    {
        public string id = "";
        /// <summary>
        /// The initial values matter: they are what a reader sees when a key is absent, so a value
        /// other than the type's default shows that they survive.
        /// </summary>
        public float speed = 1.5f;
        public int hp;
        public bool airborne;
        public int[] tags = [];
        public Part[] parts = [];
        /// <summary>
        /// A property among the fields, so that both kinds of member are covered.
        /// </summary>
        public string Label { get; set; } = "initial";
    }

    public class Part
    {
        public string name = "";
        public float[] offset = [];
    }

    public class Catalog
    {
        public List<Unit> units = [];
    }

    public class Record
    {
        public int schema_version = 1;
        public string status = "ok";
    }

    [Fact]
    public void AbsentKeysKeepInitialValuesAndUnknownKeysAreIgnored()
    {
        var u = Json.Read<Unit>("{\"id\": \"ranger\", \"hp\": 120, \"unknown\": {\"deep\": [1, 2]}}");
        Assert.Equal("ranger", u.id);
        Assert.Equal(120, u.hp);
        Assert.Equal(1.5f, u.speed);
        Assert.Equal("initial", u.Label);
        Assert.Empty(u.tags);
    }

    [Fact]
    public void NestedRecordsAndArraysAreRead()
    {
        var c = Json.Read<Catalog>("""
            {"units": [
              {"id": "a", "tags": [1, 2], "parts": [{"name": "hull", "offset": [0, 0.5, 1]}, {"name": "gun"}]},
              {"id": "b"}
            ]}
            """);
        Assert.Equal(["a", "b"], c.units.Select(u => u.id));
        Assert.Equal([1, 2], c.units[0].tags);
        Assert.Equal([0f, 0.5f, 1f], c.units[0].parts[0].offset);
        Assert.Equal("gun", c.units[0].parts[1].name);
        // The second part has no offset key, so it keeps its empty array and is not null.
        Assert.Empty(c.units[0].parts[1].offset);
    }

    [Fact]
    public void NamesAreWrittenAsInTheCodeAndMatchedExactly()
    {
        Assert.Equal("{\"schema_version\":1,\"status\":\"ok\"}", Json.Write(new Record()));
        // The key differs from the field only in case, so it counts as unknown: the 5 is ignored
        // and the initial 1 stays.
        Assert.Equal(1, Json.Read<Record>("{\"Schema_Version\": 5}").schema_version);
    }

    [Fact]
    public void OutputIsCompactOrIndented()
    {
        var value = new Part { name = "Tiếng Việt", offset = [1] };
        // Letters outside ASCII are written as they are, not as escape sequences.
        Assert.Equal("{\"name\":\"Tiếng Việt\",\"offset\":[1]}", Json.Write(value));
        var indented = Json.Write(value, indent: true);
        Assert.Contains("\n", indented);
        Assert.Equal("Tiếng Việt", Json.Read<Part>(indented).name);
    }

    /// <summary>
    /// A value of the wrong type, a text that breaks off, and a valid document that holds no
    /// object: the last must raise the error too, so callers do not get null.
    /// </summary>
    [Theory]
    [InlineData("{\"hp\": \"many\"}")]
    [InlineData("{\"hp\": 1")]
    [InlineData("null")]
    public void BrokenInputRaisesAnInvalidDataErrorNamingTheSource(string text)
    {
        var ex = Assert.Throws<InvalidDataException>(() => Json.Read<Unit>(text, "resource \"catalog\""));
        Assert.Contains("resource \"catalog\"", ex.Message);
    }
}
