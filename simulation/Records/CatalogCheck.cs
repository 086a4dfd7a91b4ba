namespace Corvel.Simulation;

/// <summary>
/// The rules a read catalog must meet beyond each field's own range: the kinds the program names are present,
/// structures stand still and units move, the aircraft are airborne and built at the aircraft factory, and
/// every producer and research an entry names exists. A failure names the entry and its field.
/// </summary>
sealed class CatalogCheck(Catalog catalog, DataFile file)
{
    public void Run()
    {
        for (int i = 0; i < catalog.units.Length; i++)
        {
            Definition d = catalog.units[i];
            if (d.id.Length == 0) throw Fail(i, "id", "'id' must name the kind; it is empty");
            if (d.producer.Length > 0 && d.producer != "aircraft_factory")
            {
                Definition? producer = catalog.Find(d.producer);
                if (producer == null || !producer.Building)
                    throw Fail(i, "producer", $"'producer' names \"{DataFile.Cut(d.producer)}\", which is not a structure kind");
                if (d.airborne) throw Fail(i, "producer", $"\"{d.id}\" is airborne but trained at \"{d.producer}\", a ground factory");
            }
            if (d.research.Length > 0 && Array.IndexOf(ResearchIds.All, d.research) < 0)
                throw Fail(i, "research", $"'research' must be empty or one of {string.Join(", ", ResearchIds.All)}, not \"{DataFile.Cut(d.research)}\"");
        }
        foreach (string id in Catalog.StructureIds)
        {
            int i = Required(id);
            if (catalog.units[i].speed != 0f) throw Fail(i, "speed", $"\"{id}\" is a structure and must have speed 0");
            if (catalog.units[i].hp <= 0) throw Fail(i, "hp", $"\"{id}\" must have hp above 0");
        }
        foreach (string id in Catalog.UnitIds)
        {
            int i = Required(id);
            if (!(catalog.units[i].speed > 0f)) throw Fail(i, "speed", $"\"{id}\" is a unit and must have a speed above 0");
            if (catalog.units[i].hp <= 0) throw Fail(i, "hp", $"\"{id}\" must have hp above 0");
        }
        foreach (string id in new[] { "helicopter", "fighter", "bomber" })
        {
            int i = Required(id);
            if (!catalog.units[i].airborne) throw Fail(i, "airborne", $"\"{id}\" must be airborne");
            if (catalog.units[i].producer != "aircraft_factory") throw Fail(i, "producer", $"\"{id}\" must have producer \"aircraft_factory\"");
            bool fixedWing = id != "helicopter";
            if (catalog.units[i].fixedWing != fixedWing)
                throw Fail(i, "fixedWing", fixedWing ? $"\"{id}\" must be fixed-wing" : $"\"{id}\" must not be fixed-wing");
        }
    }

    /// <summary>The index of the first entry with the id; raises when there is none.</summary>
    int Required(string id)
    {
        for (int i = 0; i < catalog.units.Length; i++)
        {
            if (catalog.units[i].id == id) return i;
        }
        throw file.Error($"\"{id}\" is missing; the catalog must hold the kinds {string.Join(", ", Catalog.StructureIds.Concat(Catalog.UnitIds))}.");
    }

    /// <summary>An error at the entry's field (or at the entry when the key is absent).</summary>
    InvalidDataException Fail(int index, string field, string rule)
    {
        DataNode entry = file.Root.Member("units")!.Items[index];
        DataNode at = entry.Member(field) ?? entry;
        return file.Error(at.Position, $"'units' {DataReader.EntryName(entry, index)}: {rule}.");
    }
}
