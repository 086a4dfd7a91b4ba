/*
 * Runs the runner as a child process on the first mission for three ticks with the AI off, and
 * checks the aircraft figures in the JSON it prints.
 */
using System.Text.Json;

namespace Corvel.SimRun.Tests;

public class AirReportTests
{
    [Fact]
    public void FirstBattleReportsItsAircraftByFlightState()
    {
        var (code, stdout, stderr) = SimRunTests.Run("--mission", "first", "--ai", "off", "--ticks", "3");
        Assert.True(code == 0, stderr);
        JsonElement r = JsonDocument.Parse(stdout).RootElement;
        foreach (string counter in new[] { "missiles_launched", "aircraft_landings", "refuel_cycles" })
            Assert.Equal(0, r.GetProperty(counter).GetInt32());
        var states = r.GetProperty("flight_states").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        // Assert.Equal compares the two sequences in order, so the runner must print the states in
        // this order too.
        Assert.Equal(
            new[] { "flying", "takeoff", "returning", "landing", "parked", "emergency", "crashing" },
            states.Keys);
        Assert.Equal((2, 20), (states["flying"], states["parked"]));
        // The 2 flying and 20 parked already make 22, so the other five states must add up to
        // nothing.
        Assert.Equal(22, states.Values.Sum());
    }
}
