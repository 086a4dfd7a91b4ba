/*
 * Turns a finished world and its per-tick durations into a compact JSON string. Build opens the
 * root object and runs the Sections table from top to bottom, so the table alone decides which
 * properties appear and in what order. The sections share one writer, and each must close whatever
 * array or object it opens before the next one runs.
 */
using System.Text;
using System.Text.Json;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>The JSON object a mission run prints on one line: final state, state hash and tick timings.</summary>
public static class Report
{
    /// <summary>Writers of the report's fields, in output order; each writes one or more properties.</summary>
    static readonly Action<Utf8JsonWriter, World, double[]>[] Sections =
    {
        (w, world, _) => w.WriteNumber("tick", world.Tick),
        (w, world, _) => w.WriteNumber("winner", world.Winner),
        (w, world, _) => w.WriteString("ai_plan", world.AIPlan),
        (w, world, _) => w.WriteNumber("waves", world.Waves),
        (w, world, _) => WriteTeams(w, world),
        (w, world, _) => w.WriteNumber("shots", world.ShotsFired),
        (w, world, _) => w.WriteNumber("missiles", world.MissilesLaunched),
        (w, world, _) => w.WriteNumber("damage_dealt", world.DamageDealt),
        (w, world, _) => AirReport.Write(w, world),
        (w, world, _) => WriteIds(w, world),
        (w, world, _) => w.WriteString("state_hash", StateHash.Compute(world).ToString("x16")),
        (w, _, tickMs) => WriteTimings(w, tickMs),
    };

    public static string Build(World world, double[] tickMs)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            foreach (var section in Sections) section(w, world, tickMs);
            w.WriteEndObject();
        }
        // Read only after the writer's using block has ended, because disposing the writer flushes
        // its buffered bytes into the stream.
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteTeams(Utf8JsonWriter w, World world)
    {
        w.WriteStartArray("teams");
        for (int team = 0; team < world.Teams.Length; team++)
        {
            // No team number is written; a team is known by its position in the array.
            Faction f = world.Teams[team];
            w.WriteStartObject();
            w.WriteNumber("credits", f.credits);
            w.WriteNumber("gathered", f.gathered);
            w.WriteNumber("spent", f.spent);
            w.WriteNumber("kills", f.kills);
            w.WriteNumber("produced", f.produced);
            w.WriteNumber("constructed", f.constructed);
            w.WriteStartObject("counts");
            foreach (Definition d in world.Catalog.units)
            {
                int n = 0;
                foreach (Entity e in world.Entities)
                {
                    // Dead entities are left out, so counts can be lower than the team's produced
                    // total.
                    if (e.Alive && e.team == team && e.definition == d) n++;
                }
                // Units with no living entity are omitted, so a reader must take a missing key as
                // 0.
                if (n > 0) w.WriteNumber(d.id, n);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteIds(Utf8JsonWriter w, World world)
    {
        w.WriteStartArray("ids");
        foreach (Entity e in world.Entities)
        {
            // Ids keep the order of world.Entities and are not sorted here.
            if (e.Alive) w.WriteNumberValue(e.id);
        }
        w.WriteEndArray();
    }

    static void WriteTimings(Utf8JsonWriter w, double[] tickMs)
    {
        // An empty array gives 0 for all four values. Percentiles are nearest-rank: with 50
        // samples, p99 has rank ceil(49.5) = 50 and so equals the maximum.
        var t = TickTimings.Of(tickMs);
        w.WriteNumber("mean_ms", Math.Round(t.Mean, 4));
        w.WriteNumber("p50_ms", Math.Round(t.P50, 4));
        w.WriteNumber("p99_ms", Math.Round(t.P99, 4));
        w.WriteNumber("max_ms", Math.Round(t.Max, 4));
    }
}
