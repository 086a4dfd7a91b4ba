using System.Text.Json;
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

/// <summary>Order files: the record's field names, applied at their ticks, one outcome line each.</summary>
public class ScriptedOrdersTests
{
    [Fact]
    public void OrdersUseTheRecordsFieldNames()
    {
        Order[] orders = ScriptedOrders.Parse("""
            [{"tick": 4, "team": 1, "entity": 6, "target": 7, "quantity": 3, "pad": 2, "action": "train", "kind": "ranger",
              "x": 1.5, "z": 2.5, "ids": [4, 5], "auto": true, "moveStyle": "Assault", "speedMoveStyle": 1, "reachStyle": "ToSiegeMode"},
             {"action": "stop"}]
            """, "test");
        Order o = orders[1];
        Assert.Equal((4, 1, 6, 7, 3, 2, "train", "ranger"), (o.tick, o.team, o.entity, o.target, o.quantity, o.pad, o.action, o.kind));
        Assert.Equal((1.5f, 2.5f, true), (o.x, o.z, o.auto));
        Assert.Equal(new[] { 4, 5 }, o.ids);
        Assert.Equal((MoveStyle.Assault, SpeedMoveStyle.SameSpeed, ReachStyle.ToSiegeMode), (o.moveStyle, o.speedMoveStyle, o.reachStyle));
        Assert.Equal((0, 1, -1, MoveStyle.Forced), (orders[0].tick, orders[0].quantity, orders[0].pad, orders[0].moveStyle));
    }

    [Theory]
    [InlineData("""[{"tick": 0, "acton": "stop"}]""", "'acton'")]
    [InlineData("""[{"tick": 0}, null]""", "entry 1 is null")]
    [InlineData("""[{"tick": -1}]""", "negative tick")]
    [InlineData("""{"tick": 0}""", "not a valid JSON array")]
    [InlineData("null", "must be a JSON array")]
    public void BadOrderFilesNameWhatFailed(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ScriptedOrders.Parse(json, "orders.json"));
        Assert.Contains("orders.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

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
            ScriptedOrders orders = ScriptedOrders.Load(path, output);
            var world = new World(Support.Catalog, populate: true, missionOne: false) { AI = false };

            orders.ApplyDue(world);
            Assert.Equal(1, orders.Remaining);
            world.Tick = 2;
            orders.ApplyDue(world);

            string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            JsonElement first = JsonDocument.Parse(lines[0]).RootElement;
            Assert.Equal((0, "build", true, "Tank Factory construction started."),
                (first.GetProperty("tick").GetInt32(), first.GetProperty("action").GetString(), first.GetProperty("accepted").GetBoolean(), first.GetProperty("message").GetString()));
            Assert.Equal("Build within range of your Command Core or Construction Workshop.", JsonDocument.Parse(lines[1]).RootElement.GetProperty("message").GetString());
            JsonElement last = JsonDocument.Parse(lines[2]).RootElement;
            Assert.Equal((2, false, "Build a Research Center first."),
                (last.GetProperty("tick").GetInt32(), last.GetProperty("accepted").GetBoolean(), last.GetProperty("message").GetString()));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
