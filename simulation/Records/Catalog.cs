namespace Corvel.Simulation;

/// <summary>The unit catalog: every kind's numbers, read from the JSON text resource "catalog".</summary>
public sealed class Catalog
{
    public Definition[] units = Array.Empty<Definition>();

    /// <summary>The first definition with the id, in catalog order.</summary>
    public Definition Get(string id)
    {
        foreach (Definition d in units)
        {
            if (d.id == id) return d;
        }
        throw new ArgumentException("Unknown type " + id);
    }

    /// <summary>The first definition with the id, or null.</summary>
    public Definition? Find(string id)
    {
        foreach (Definition d in units)
        {
            if (d.id == id) return d;
        }
        return null;
    }

    public static readonly string[] StructureIds =
    {
        DefinitionIds.Hq, DefinitionIds.ConstructionYard, DefinitionIds.ResourceHub, DefinitionIds.Relay, DefinitionIds.Foundry,
        DefinitionIds.MissileFactory, DefinitionIds.AircraftFactory, DefinitionIds.Airfield, DefinitionIds.Turret, DefinitionIds.AegisTower,
    };

    public static readonly string[] UnitIds =
    {
        DefinitionIds.Ranger, DefinitionIds.Bulwark, DefinitionIds.MissileTruck, DefinitionIds.SpArtillery, DefinitionIds.Skyguard,
        DefinitionIds.RocketCrawler, DefinitionIds.Helicopter, DefinitionIds.Fighter, DefinitionIds.Bomber,
    };

    /// <summary>
    /// The allowed values of every field, wide enough for any sensible catalog and narrow enough that nothing
    /// the rules compute from them overflows: ten of a kind cost at most 1,000,000, a thousandfold health
    /// stays below 2^31, and every real stays within the map's scale.
    /// </summary>
    public static readonly DataRules Rules = new DataRules()
        .MaxLength<Catalog>("units", 1000)
        .MaxLength<Definition>("id", 64)
        .MaxLength<Definition>("name", 100)
        .MaxLength<Definition>("producer", 64)
        .MaxLength<Definition>("research", 64)
        .Range<Definition>("cost", 0, 100_000)
        .Range<Definition>("hp", 0, 1_000_000)
        .Range<Definition>("damage", 0, 100_000)
        .Range<Definition>("ammunition", 0, 1000)
        .Range<Definition>("tier", 0, 100)
        .Range<Definition>("fuelCapacity", 0, 100_000)
        .Range<Definition>("altitude", 0, 100)
        .Range<Definition>("speed", 0, 100)
        .Range<Definition>("range", 0, 144)
        .Range<Definition>("sight", 0, 144)
        .Range<Definition>("buildRange", 0, 144)
        .Range<Definition>("radius", 0, 10)
        .Range<Definition>("cooldown", 0, 3600)
        .Range<Definition>("duration", 0, 3600);

    /// <summary>
    /// Reads a catalog from JSON text and checks every field and the rules the simulation relies on.
    /// Raises <see cref="InvalidDataException"/> naming the resource, the place, the entry and the field.
    /// </summary>
    public static Catalog Parse(string json, string resourceName = "catalog") =>
        Read(DataFile.FromText("Catalog", resourceName, json));

    /// <summary>Reads a catalog from the raw bytes of its resource, which must be UTF-8.</summary>
    public static Catalog Parse(byte[] utf8, string resourceName = "catalog") =>
        Read(DataFile.FromBytes("Catalog", resourceName, utf8));

    /// <summary>Reads and checks a catalog file; raises <see cref="IOException"/> when it cannot be read.</summary>
    public static Catalog Load(string path) => Read(DataFile.Load("Catalog", path));

    static Catalog Read(DataFile file)
    {
        Catalog catalog = new DataReader(file, Rules).Record<Catalog>();
        if (file.Root.Member("units") == null) throw file.Error(file.Root.Position, "the object has no 'units' array.");
        new CatalogCheck(catalog, file).Run();
        return catalog;
    }
}
