using System.Text.Json;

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

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>
    /// Reads a catalog from JSON text and checks the rules the simulation relies on.
    /// Raises <see cref="InvalidDataException"/> naming the resource and the position of a syntax error,
    /// or the kind and the rule it breaks.
    /// </summary>
    public static Catalog Parse(string json, string resourceName = "catalog")
    {
        Catalog? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize<Catalog>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line
                ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}"
                : "";
            throw new InvalidDataException($"Catalog '{resourceName}' is not valid JSON{where}: {e.Message}", e);
        }
        if (catalog == null || catalog.units == null)
            throw new InvalidDataException($"Catalog '{resourceName}' has no \"units\" array.");
        for (int i = 0; i < catalog.units.Length; i++)
        {
            if (catalog.units[i] == null)
                throw new InvalidDataException($"Catalog '{resourceName}': entry {i} of \"units\" is null.");
            catalog.units[i].id ??= "";
            catalog.units[i].name ??= "";
            catalog.units[i].producer ??= "";
            catalog.units[i].research ??= "";
        }
        catalog.Validate(resourceName);
        return catalog;
    }

    /// <summary>Reads and checks a catalog file.</summary>
    public static Catalog Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Unable to read catalog '{path}': {e.Message}", e);
        }
        return Parse(text, path);
    }

    void Validate(string resourceName)
    {
        void Fail(string id, string rule) =>
            throw new InvalidDataException($"Catalog '{resourceName}': \"{id}\" {rule}.");

        foreach (string id in StructureIds)
        {
            Definition? d = Find(id);
            if (d == null) Fail(id, "is missing");
            else if (d.speed != 0f) Fail(id, "is a structure and must have speed 0");
            else if (d.hp <= 0) Fail(id, "must have hp above 0");
        }
        foreach (string id in UnitIds)
        {
            Definition? d = Find(id);
            if (d == null) Fail(id, "is missing");
            else if (!(d.speed > 0f)) Fail(id, "is a unit and must have a speed above 0");
            else if (d.hp <= 0) Fail(id, "must have hp above 0");
        }
        foreach (string id in new[] { DefinitionIds.Helicopter, DefinitionIds.Fighter, DefinitionIds.Bomber })
        {
            Definition d = Get(id);
            if (!d.airborne) Fail(id, "must be airborne");
            if (d.producer != DefinitionIds.AircraftFactory) Fail(id, "must have producer \"aircraft_factory\"");
        }
        foreach (string id in new[] { DefinitionIds.Fighter, DefinitionIds.Bomber })
        {
            if (!Get(id).fixedWing) Fail(id, "must be fixed-wing");
        }
        if (Get(DefinitionIds.Helicopter).fixedWing) Fail(DefinitionIds.Helicopter, "must not be fixed-wing");
        foreach (Definition d in units)
        {
            if (d.id.Length == 0) Fail("", "entry without an id");
            if (d.producer.Length > 0 && d.producer != DefinitionIds.AircraftFactory)
            {
                Definition? producer = Find(d.producer);
                if (producer == null || !producer.Building) Fail(d.id, $"names producer \"{d.producer}\", which is not a structure kind");
                if (d.airborne) Fail(d.id, $"is airborne but trained at \"{d.producer}\", a ground factory");
            }
            if (d.radius < 0f || d.range < 0f || d.sight < 0f || d.duration < 0f || d.cost < 0)
                Fail(d.id, "has a negative radius, range, sight, duration or cost");
        }
    }
}
