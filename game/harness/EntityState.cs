/*
 * Flattens a simulation entity into plain values and writes them as one JSON object. Of copies
 * everything at the moment of the call, including two points of the path data and the derived
 * distance, so later ticks do not alter a snapshot. Write then only reads those fields, and the
 * lowercase field names match the property names it emits.
 */
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>One living entity in "state.json".</summary>
public sealed class EntityState
{
    public int id;
    public int team;
    public int hp;
    public int max_wait_ticks;
    public string kind = "";
    public string order = "";
    public float x;
    public float z;
    public float destination_x;
    public float destination_z;
    public float distance_to_destination;
    /// <summary>First point of the path; the position when the path is empty.</summary>
    public float path0_x;
    public float path0_z;
    public float fuel;
    public float height;
    /// <summary>
    /// Copied from the entity as it stands; path0_x and path0_z stay the path's first point
    /// whatever this index is.
    /// </summary>
    public int path_index;
    public int path_count;
    public int wait_ticks;
    public bool moving;
    /// <summary>Within 2 map units of the destination.</summary>
    public bool reached_destination;
    public int ammo;
    public int pad;
    public string flight = "";

    /// <summary>
    /// Does not test whether the entity is alive, so a caller that wants living entities only must
    /// filter first.
    /// </summary>
    public static EntityState Of(Entity e)
    {
        // An empty path has no element 0, so the position stands in; path_count 0 tells this case
        // from a real first point.
        Point first = e.path.Count > 0 ? e.path[0] : e.position;
        // Measured once and used for both the distance and the reached flag, so the two agree: 2.0
        // counts as reached, 2.1 does not. The flag ignores moving and order, so a car driving
        // past its goal can also report true.
        float distance = Point.Distance(e.position, e.destination);
        return new EntityState
        {
            id = e.id,
            team = e.team,
            hp = e.hp,
            max_wait_ticks = e.maxWaitTicks,
            kind = e.definition.id,
            order = e.order,
            x = e.position.x,
            z = e.position.z,
            destination_x = e.destination.x,
            destination_z = e.destination.z,
            distance_to_destination = distance,
            path0_x = first.x,
            path0_z = first.z,
            fuel = e.fuel,
            height = e.height,
            path_index = e.pathIndex,
            path_count = e.path.Count,
            wait_ticks = e.waitTicks,
            moving = e.moving,
            reached_destination = distance <= 2f,
            ammo = e.ammo,
            pad = e.pad,
            flight = e.flight,
        };
    }

    /// <summary>
    /// The writer throws on a float that is NaN or infinite, so each coordinate, fuel and height
    /// must be finite.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteNumber("team", team);
        w.WriteNumber("hp", hp);
        w.WriteNumber("max_wait_ticks", max_wait_ticks);
        w.WriteString("kind", kind);
        w.WriteString("order", order);
        w.WriteNumber("x", x);
        w.WriteNumber("z", z);
        w.WriteNumber("destination_x", destination_x);
        w.WriteNumber("destination_z", destination_z);
        w.WriteNumber("distance_to_destination", distance_to_destination);
        w.WriteNumber("path0_x", path0_x);
        w.WriteNumber("path0_z", path0_z);
        w.WriteNumber("fuel", fuel);
        w.WriteNumber("height", height);
        w.WriteNumber("path_index", path_index);
        w.WriteNumber("path_count", path_count);
        w.WriteNumber("wait_ticks", wait_ticks);
        w.WriteBoolean("moving", moving);
        w.WriteBoolean("reached_destination", reached_destination);
        w.WriteNumber("ammo", ammo);
        w.WriteNumber("pad", pad);
        w.WriteString("flight", flight);
        w.WriteEndObject();
    }
}
