/*
 * Checks order files from text to outcome. ScriptedOrders.Parse turns a JSON array into Order
 * records and reports bad entries with line, column, entry and tick; Load reads such a file and
 * keeps its orders for ApplyDue, which hands the world those due at its current tick and writes a
 * JSON line for each outcome. Passing a catalog moves the check of kinds forward to parsing;
 * otherwise an unknown kind surfaces in ApplyDue.
 */
using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

/// <summary>Order files: the record's field names, applied at their ticks, one outcome line each.</summary>
public class ScriptedOrdersTests
{
    /// <summary>
    /// Styles may be given by name or by number: "Assault" and 1 appear side by side. The second
    /// order sets nothing but its action and so shows the defaults.
    /// </summary>
    [Fact]
    public void OrdersUseTheRecordsFieldNames()
    {
        Order[] orders = ScriptedOrders.Parse("""
            [{"tick": 4, "team": 1, "entity": 6, "target": 7, "quantity": 3, "pad": 2, "action": "train", "kind": "ranger",
              "x": 1.5, "z": 2.5, "ids": [4, 5], "auto": true, "moveStyle": "Assault", "speedMoveStyle": 1, "reachStyle": "ToSiegeMode"},
             {"action": "stop"}]
            """, "test");
        Order o = orders[0];
        Assert.Equal((4, 1, 6, 7, 3, 2, "train", "ranger"), (o.tick, o.team, o.entity, o.target, o.quantity, o.pad, o.action, o.kind));
        Assert.Equal((1.5f, 2.5f, true), (o.x, o.z, o.auto));
        Assert.Equal(new[] { 4, 5 }, o.ids);
        Assert.Equal((MoveStyle.Assault, SpeedMoveStyle.SameSpeed, ReachStyle.ToSiegeMode), (o.moveStyle, o.speedMoveStyle, o.reachStyle));
        Assert.Equal((0, 1, -1, MoveStyle.Forced), (orders[1].tick, orders[1].quantity, orders[1].pad, orders[1].moveStyle));
    }

    /// <summary>
    /// No scenario length is known here, so the tick has a fixed range of 0 to 1000000. A missing
    /// action has no position of its own and is reported at the opening brace of its entry, column
    /// 2 in that row. A build without a kind fails as an unknown type with an empty name, while an
    /// upgrade may leave its kind empty.
    /// </summary>
    [Theory]
    [InlineData("""[{"tick": 0, "acton": "stop"}]""", "line 1, column 14: entry 0 (tick 0): unknown key 'acton'.")]
    [InlineData("""[{"tick": 0, "action": "stop"}, null]""", "line 1, column 33: entry 1 must be an object, not null.")]
    [InlineData("""[{"tick": -1, "action": "stop"}]""", "entry 0 (tick -1): 'tick' must be a whole number from 0 to 1000000, not -1.")]
    [InlineData("""[{"tick": 1000001, "action": "stop"}]""", "'tick' must be a whole number from 0 to 1000000, not 1000001.")]
    [InlineData("""[{"tick": "1", "action": "stop"}]""", "'tick' must be a whole number from 0 to 1000000, not \"1\".")]
    [InlineData("""{"tick": 0}""", "line 1, column 1: the file must hold one JSON array of objects, not an object.")]
    [InlineData("null", "the file must hold one JSON array of objects, not null.")]
    [InlineData("""[{"tick": 1, "action": "nuke"}]""", "line 1, column 24: entry 0 (tick 1): 'action' must be one of train, cancel_train, repair")]
    [InlineData("""[{"tick": 1}]""", "line 1, column 2: entry 0 (tick 1): 'action' is missing; it must be one of train,")]
    [InlineData("""[{"tick": 1, "action": "select_army"}]""", "'action' must be one of")]
    [InlineData("""[{"tick": 2, "action": "train", "kind": "tank"}]""", "line 1, column 41: entry 0 (tick 2): Unknown type tank\n'kind' of \"train\" must be a kind of the catalog: hq, construction_yard,")]
    [InlineData("""[{"tick": 2, "action": "build"}]""", "entry 0 (tick 2): Unknown type \n'kind' of \"build\" must be a kind of the catalog")]
    [InlineData("""[{"tick": 2, "action": "upgrade", "kind": "lasers"}]""", "'kind' of an upgrade must be empty or one of weapons, heavy_armor, aviation, not \"lasers\".")]
    [InlineData("""[{"tick": 1, "action": "move", "x": 1e39}]""", "'x' must be a number from -10000 to 10000, not 1e39.")]
    [InlineData("""[{"tick": 1, "action": "move", "moveStyle": "Sprint"}]""", "'moveStyle' must be 0 (Assault) or 1 (Forced), not \"Sprint\".")]
    [InlineData("""[{"tick": 1, "action": "move", "ids": [1, "2"]}]""", "'ids' element 1 must be a whole number, not \"2\".")]
    [InlineData("""[{"tick": 1, "action": "move", "tick": 2}]""", "the key 'tick' appears twice in one object (first at line 1, column 3).")]
    public void BadOrderFilesNameWhatFailed(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ScriptedOrders.Parse(json, "orders.json", Support.Catalog));
        Assert.StartsWith("Orders 'orders.json', line ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }

    /// <summary>
    /// A message must not repeat an endless value from the file: it gives the length, 200000, and
    /// stays below 300 characters.
    /// </summary>
    [Fact]
    public void ALongActionIsCutInTheMessage()
    {
        string action = new string('n', 200_000);
        // With two dollar signs only doubled braces interpolate, so the single ones remain JSON.
        var e = Assert.Throws<InvalidDataException>(() => ScriptedOrders.Parse($$"""[{"tick": 1, "action": "{{action}}"}]""", "o.json"));
        Assert.Contains("'action' must be a string of at most 64 characters", e.Message);
        Assert.Contains("(200000 characters)", e.Message);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    [Fact]
    public void AnOrderTheWorldRaisesForIsReportedWithItsEntryAndTick()
    {
        string path = Path.GetTempFileName();
        try
        {
            // Read without a catalog, the kind is not checked up front; the world raises when it meets it.
            File.WriteAllText(path, """[{"tick": 0, "action": "stop"}, {"tick": 0, "action": "train", "entity": 1, "kind": "tank"}]""");
            // Outcome lines do not matter here, so they go to TextWriter.Null.
            var orders = ScriptedOrders.Load(path, TextWriter.Null);
            var e = Assert.Throws<InvalidDataException>(() => orders.ApplyDue(Support.Standard()));
            // At this stage the error names the entry and the tick but no line or column. Entry 0
            // was a valid stop, so the index 1 shows that the failing order is counted by its
            // place in the file.
            Assert.Equal($"Orders '{path}': entry 1 (tick 0): Unknown type tank", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The order for tick 2 stands first in the file on purpose: it must wait while the two of tick
    /// 0 are applied, so its outcome is the last line although it is the first entry.
    /// </summary>
    [Fact]
    public void OrdersApplyAtTheirTickAndPrintEachOutcome()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """
                [{"tick": 2, "action": "upgrade"},
                 {"tick": 0, "action": "build", "kind": "foundry", "x": 24.5, "z": 14.5},
                 {"tick": 0, "action": "build", "kind": "relay", "x": 80.5, "z": 80.5}]
                """);
            var output = new StringWriter();
            var orders = ScriptedOrders.Load(path, output);
            // The AI is switched off, so the outcomes depend on the starting position and these
            // orders alone.
            var world = new World(Support.Catalog, populate: true, missionOne: false) { AI = false };

            orders.ApplyDue(world);
            // Both builds count as done, the refused one too; only the upgrade is left.
            Assert.Equal(1, orders.Remaining);
            // The tick is set directly and nothing is simulated in between, so no building work
            // progresses before the upgrade is tried.
            world.Tick = 2;
            orders.ApplyDue(world);

            string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            JsonElement first = JsonDocument.Parse(lines[0]).RootElement;
            Assert.Equal((0, "build", true, "Tank Factory construction started."),
                (first.GetProperty("tick").GetInt32(), first.GetProperty("action").GetString(), first.GetProperty("accepted").GetBoolean(), first.GetProperty("message").GetString()));
            Assert.Equal("Build within range of your Command Core or Construction Workshop.", JsonDocument.Parse(lines[1]).RootElement.GetProperty("message").GetString());
            JsonElement last = JsonDocument.Parse(lines[2]).RootElement;
            // The upgrade is refused for want of a Research Center, yet it still gets its line,
            // with accepted false and the world's message.
            Assert.Equal((2, false, "Build a Research Center first."),
                (last.GetProperty("tick").GetInt32(), last.GetProperty("accepted").GetBoolean(), last.GetProperty("message").GetString()));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
