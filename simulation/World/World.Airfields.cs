using System.Runtime.CompilerServices;
namespace Corvel.Simulation;

// Airfields and landing pads.
public sealed partial class World
{
    internal const int PadsPerAirfield = 4;
    const float PadOffset = 1.65f;

    /// <summary>Pad k of an airfield: even pads on its −x side, odd on +x; pads 0 and 1 on −z, 2 and 3 on +z.</summary>
    public static Point PadPosition(Entity field, int pad) => new(
        field.position.x + (pad % 2 == 0 ? -PadOffset : PadOffset),
        field.position.z + (pad < 2 ? -PadOffset : PadOffset));

    static bool IsAirfield(Entity e) => e.definition.id == DefinitionIds.Airfield;

    /// <summary>Four aircraft per finished, living airfield of the side.</summary>
    int HangarCapacity(int team)
    {
        int fields = 0;
        foreach (Entity e in Entities)
        {
            if (e.team == team && e.Ready && IsAirfield(e)) fields++;
        }
        return PadsPerAirfield * fields;
    }

    int LivingFixedWing(int team)
    {
        int n = 0;
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.team == team && e.definition.fixedWing) n++;
        }
        return n;
    }

    /// <summary>May the side order one more fixed-wing aircraft: living ones and queues holding one stay below capacity.</summary>
    public bool HasHangarCapacity(int team)
    {
        int count = LivingFixedWing(team);
        foreach (Entity e in Entities)
        {
            if (e.Alive && e.team == team && e.queued.Length > 0 && Catalog.Find(e.queued) is { fixedWing: true }) count++;
        }
        return count < HangarCapacity(team);
    }

    /// <summary>May the producing structure release a fixed-wing aircraft now: living ones stay below capacity.</summary>
    internal bool HasFixedWingSlot(Entity queued) => LivingFixedWing(queued.team) < HangarCapacity(queued.team);

    /// <summary>The airfield the aircraft was asked to land on, else its side's nearest finished airfield, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Entity? NearestAirfield(Entity e)
    {
        Entity? requested = RequestedAirfield(e);
        if (requested != null) return requested;
        Entity? best = null;
        float bestDistance = float.MaxValue;
        foreach (Entity field in AirfieldEntities())
        {
            if (field.team != e.team || !field.Ready) continue;
            float d = Point.Distance(e.position, field.position);
            if (best == null || d < bestDistance)
            {
                best = field;
                bestDistance = d;
            }
        }
        return best;
    }

    readonly List<Entity> airfieldEntities = new();
    List<Entity>? airfieldListOf;
    int airfieldListCount, airfieldListNextId;
    Entity? airfieldListFirst, airfieldListLast;

    /// <summary>
    /// The airfields among the entities, living or not, in list order. Taken again whenever the entity list may
    /// have changed since: another list, length, first or last entity, or another entity spawned.
    /// </summary>
    List<Entity> AirfieldEntities()
    {
        List<Entity> list = Entities;
        int n = list.Count;
        Entity? first = n > 0 ? list[0] : null, last = n > 0 ? list[n - 1] : null;
        if (ReferenceEquals(list, airfieldListOf) && n == airfieldListCount && nextId == airfieldListNextId &&
            ReferenceEquals(first, airfieldListFirst) && ReferenceEquals(last, airfieldListLast))
            return airfieldEntities;
        airfieldEntities.Clear();
        foreach (Entity e in list)
        {
            if (IsAirfield(e)) airfieldEntities.Add(e);
        }
        (airfieldListOf, airfieldListCount, airfieldListNextId, airfieldListFirst, airfieldListLast) = (list, n, nextId, first, last);
        return airfieldEntities;
    }

    /// <summary>The living, finished airfield of the aircraft's side that its landing request names, or null.</summary>
    Entity? RequestedAirfield(Entity e) =>
        Get(e.landingAirfield) is { } f && f.Ready && f.team == e.team && IsAirfield(f) ? f : null;

    /// <summary>Whether a living entity other than the aircraft holds the pad of the airfield.</summary>
    bool PadTaken(Entity field, int pad, Entity except)
    {
        foreach (Entity other in Entities)
        {
            if (!ReferenceEquals(other, except) && other.Alive && other.homeAirfield == field.id && other.pad == pad) return true;
        }
        return false;
    }

    /// <summary>
    /// Makes sure the aircraft holds a pad: the one it holds, the requested pad, the nearest free pad of the
    /// requested airfield, or the nearest free pad of any own airfield. False when none can be had.
    /// </summary>
    internal bool ReservePad(Entity e)
    {
        if (Get(e.homeAirfield) is { Ready: true } && e.pad >= 0) return true;
        Entity? requested = RequestedAirfield(e);
        if (requested != null)
        {
            e.homeAirfield = 0;
            e.pad = -1;
            if (e.landingPad >= 0 && e.landingPad < PadsPerAirfield)
            {
                if (PadTaken(requested, e.landingPad, e)) return false;
                e.homeAirfield = requested.id;
                e.pad = e.landingPad;
                return true;
            }
        }
        else
        {
            e.homeAirfield = 0;
            e.landingAirfield = 0;
            e.pad = -1;
            e.landingPad = -1;
        }

        if (!NearestFreePad(e, requested, out Entity? field, out int pad) && requested != null)
        {
            e.landingAirfield = 0;
            e.landingPad = -1;
            NearestFreePad(e, null, out field, out pad);
        }
        if (field == null) return false;
        e.homeAirfield = field.id;
        e.pad = pad;
        return true;
    }

    /// <summary>The free pad nearest to the aircraft over its side's finished airfields (only the given one, when set).</summary>
    bool NearestFreePad(Entity e, Entity? only, out Entity? bestField, out int bestPad)
    {
        bestField = null;
        bestPad = -1;
        float bestDistance = float.MaxValue;
        foreach (Entity field in Entities)
        {
            bool candidate = only != null
                ? ReferenceEquals(field, only)
                : field.team == e.team && field.Ready && IsAirfield(field);
            if (!candidate) continue;
            for (int pad = 0; pad < PadsPerAirfield; pad++)
            {
                if (PadTaken(field, pad, e)) continue;
                float d = Point.Distance(e.position, PadPosition(field, pad));
                if (bestField == null || d < bestDistance)
                {
                    bestField = field;
                    bestPad = pad;
                    bestDistance = d;
                }
            }
        }
        return bestField != null;
    }

    /// <summary>Starts a take-off toward the destination; an aircraft relocating keeps its landing request.</summary>
    internal void StartTakeoff(Entity e)
    {
        e.flight = FlightStates.Takeoff;
        e.serviceClock = 0f;
        if (Point.Distance(e.destination, e.position) > 0.1f)
            e.heading = MathF.Atan2(e.destination.x - e.position.x, e.destination.z - e.position.z);
        if (e.order != OrderStates.Relocate)
        {
            e.landingAirfield = 0;
            e.landingPad = -1;
        }
    }

    /// <summary>
    /// Whether the actor may share space with the other aircraft: one landing or taking off passes flying
    /// aircraft and aircraft on other pads of its own airfield; a flying one passes those landing or taking off.
    /// </summary>
    internal static bool HasDedicatedLandingStand(Entity actor, Entity other)
    {
        if (!actor.definition.fixedWing || !other.definition.fixedWing) return false;
        switch (actor.flight)
        {
            case FlightStates.Landing:
            case FlightStates.Takeoff:
                if (other.flight == FlightStates.Flying) return true;
                return actor.homeAirfield != 0 && actor.homeAirfield == other.homeAirfield
                    && actor.pad >= 0 && other.pad >= 0 && actor.pad != other.pad;
            case FlightStates.Flying:
                return other.flight is FlightStates.Landing or FlightStates.Takeoff;
            default:
                return false;
        }
    }
}
