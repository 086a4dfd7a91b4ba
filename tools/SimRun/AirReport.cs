/*
 * Adds three world counters and a nested object of aircraft counts to the JSON object its caller
 * must already have open.
 */
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.SimRun;

/// <summary>Air operations in the report: launches, landings, rearming and the living aircraft per flight state.</summary>
public static class AirReport
{
    /// <summary>
    /// Sets the property order in flight_states; an aircraft in a state not listed here is counted
    /// nowhere.
    /// </summary>
    static readonly string[] States = { FlightStates.Flying, FlightStates.Takeoff, FlightStates.Returning, FlightStates.Landing, FlightStates.Parked, FlightStates.Emergency, FlightStates.Crashing };

    public static void Write(Utf8JsonWriter w, World world)
    {
        w.WriteNumber("missiles_launched", world.MissilesLaunched);
        w.WriteNumber("aircraft_landings", world.AircraftLandings);
        w.WriteNumber("refuel_cycles", world.RefuelCycles);
        w.WriteStartObject("flight_states");
        foreach (string state in States)
        {
            // Restarts for each state, so one without aircraft is still written, as 0.
            int n = 0;
            foreach (Entity e in world.Entities)
            {
                if (e.Alive && e.definition.airborne && e.flight == state) n++;
            }
            w.WriteNumber(state, n);
        }
        w.WriteEndObject();
    }
}
