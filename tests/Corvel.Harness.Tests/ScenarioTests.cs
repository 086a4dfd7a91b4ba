using System.Globalization;
using System.Reflection;
using Corvel.Simulation;

namespace Corvel.Harness.Tests;

public class ScenarioTests
{
    /// <summary>Every field of the record in order, with its default as written by the invariant culture.</summary>
    static readonly (string field, string value)[] Defaults =
    {
        ("schema_version", "0"), ("seed", "0"), ("ticks", "300"), ("ticks_per_frame", "10"), ("movement_mode", "1"),
        ("parallel_target_scan_workers", "0"), ("parallel_movement_workers", "0"), ("random_ground_unit_count", "100"),
        ("random_ground_command_interval_ticks", "30"), ("random_ground_max_commands_per_burst", "0"),
        ("slot_movement_unit_count", "100"), ("slot_movement_interval_ticks", "60"), ("name", "none"),
        ("combat_unit", "none"), ("disable_ai", "False"), ("air_panel", "False"), ("mission_one", "False"),
        ("map_combat_performance", "False"), ("combat_50v50", "False"), ("combat_static_50v50", "False"),
        ("combat_static_200v200", "False"), ("combat_70v70", "False"), ("graphics_70v70", "False"),
        ("target_scan_70v70", "False"), ("parallel_movement", "False"), ("flat_movement_grid", "False"),
        ("random_ground_movement_stress", "False"), ("random_ground_obstacle_course", "False"),
        ("slot_movement_benchmark", "False"), ("slot_movement_obstacle_course", "False"),
        ("combat_static_mechanized_reactive", "False"), ("ground_movement_200", "False"),
        ("ground_movement_zts_200", "False"), ("ground_movement_50_point_b", "False"),
        ("movement_spatial_queries", "True"), ("suppress_combat_effects", "False"),
        ("suppress_combat_simulation", "False"), ("parallel_reveal", "False"), ("async_reveal", "False"),
        ("parallel_target_scan", "False"), ("air_combat_50", "False"), ("air_combat_200", "False"),
        ("air_flight_50", "False"), ("air_flight_200", "False"), ("air_orbit_200", "False"),
        ("air_orbit_one_side_200", "False"), ("air_orbit_two", "False"), ("air_orbit_no_cantravel_2", "False"),
        ("air_orbit_no_cantravel_200", "False"), ("air_direct_orbit_200", "False"), ("air_steering_only_200", "False"),
        ("air_straight_line_200", "False"), ("air_direct_straight_line_200", "False"),
        ("air_cube_straight_line_200", "False"), ("air_cube_straight_line_no_bars_200", "False"),
        ("air_skip_transform_200", "False"), ("air_throttled_transform_200", "False"),
        ("air_skip_aircraft_models_200", "False"), ("air_skip_fog_200", "False"), ("air_simulation_only_200", "False"),
        ("air_freeze_simulation_200", "False"), ("air_grouped_200", "False"), ("air_grouped_flight_200", "False"),
        ("functional_only", "False"), ("skip_presentation", "False"), ("uncapped", "False"),
        ("capture_every_ticks", "0"), ("commands", "none"), ("camera_x", "19"), ("camera_z", "18"), ("zoom", "20"),
    };

    [Fact]
    public void AnEmptyObjectHoldsEveryDefaultInFieldOrder()
    {
        Scenario s = Support.Parse("{}");
        FieldInfo[] fields = typeof(Scenario).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(71, fields.Length);
        Assert.Equal(Defaults.Select(d => d.field), fields.Select(f => f.Name));
        foreach (FieldInfo f in fields)
        {
            string actual = f.GetValue(s) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture)! : "none";
            Assert.Equal(Defaults.Single(d => d.field == f.Name).value, actual);
        }
    }

    [Theory]
    [InlineData("{\"schema_version\": 1}", null)]
    [InlineData("{\"schema_version\": 1, \"ticks\": 36000, \"ticks_per_frame\": 100}", null)]
    [InlineData("{\"schema_version\": 1, \"ticks\": 1, \"ticks_per_frame\": 1}", null)]
    [InlineData("{}", "Invalid scenario tick limits")]
    [InlineData("{\"schema_version\": 2}", "Invalid scenario tick limits")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 0}", "Invalid scenario tick limits")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 36001}", "Invalid scenario tick limits")]
    [InlineData("{\"schema_version\": 1, \"ticks_per_frame\": 0}", "Invalid scenario tick limits")]
    [InlineData("{\"schema_version\": 1, \"ticks_per_frame\": 101}", "Invalid scenario tick limits")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 50, \"commands\": [{\"tick\": 49}, {\"tick\": 0}]}", null)]
    [InlineData("{\"schema_version\": 1, \"ticks\": 50, \"commands\": [{\"tick\": 50}]}", "Command tick outside scenario")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 50, \"commands\": [{\"tick\": 3}, {\"tick\": -1}]}", "Command tick outside scenario")]
    public void LimitsAndCommandTicksAreChecked(string json, string? message)
    {
        Scenario s = Support.Parse(json);
        Exception? error = Record.Exception(() =>
        {
            s.CheckLimits();
            s.CheckCommands();
        });
        if (message == null)
        {
            Assert.Null(error);
            return;
        }
        Assert.IsType<InvalidDataException>(error);
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("{", "is not a valid scenario object")]
    [InlineData("null", "must be a JSON object")]
    [InlineData("{\"tick\": 5}", "is not a valid scenario object")]
    [InlineData("{\"ticks\": \"many\"}", "is not a valid scenario object")]
    [InlineData("{\"commands\": [null]}", "command 0 is null")]
    public void BrokenFilesNameTheFileAndTheFault(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => ScenarioFile.Parse(json, "broken.json"));
        Assert.Contains("'broken.json'", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void AMissingFileIsAnInputErrorNamingThePath()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-corvel-scenario.json");
        var e = Assert.Throws<IOException>(() => ScenarioFile.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void CommandsAreOrdersWithTheirDefaultsAndIntegerStyles()
    {
        Scenario s = Support.Parse(
            "{\"commands\": [{}, {\"tick\": 4, \"action\": \"move\", \"ids\": [4, 5], \"x\": 30.5, \"moveStyle\": 0, \"speedMoveStyle\": 1, \"reachStyle\": 1}]}");
        Order plain = s.commands![0], move = s.commands[1];
        Assert.Equal((1, -1, MoveStyle.Forced, 0, (string?)null), (plain.quantity, plain.pad, plain.moveStyle, plain.tick, plain.action));
        Assert.Equal(new[] { 4, 5 }, move.ids);
        Assert.Equal((4, 30.5f, MoveStyle.Assault, SpeedMoveStyle.SameSpeed, ReachStyle.ToSiegeMode),
            (move.tick, move.x, move.moveStyle, move.speedMoveStyle, move.reachStyle));
    }

    [Theory]
    [InlineData(-5, true, GroundMovementMode.FullScan, false, false, false)]
    [InlineData(0, true, GroundMovementMode.FullScan, false, false, false)]
    [InlineData(2, true, GroundMovementMode.DirectFirst, true, true, false)]
    [InlineData(9, true, GroundMovementMode.TrafficAware, true, false, true)]
    [InlineData(9, false, GroundMovementMode.TrafficAware, false, false, true)]
    public void MovementModeIsClampedAndSetsItsSwitches(int mode, bool spatial, GroundMovementMode expected,
        bool spatialOn, bool direct, bool traffic)
    {
        HarnessDriver d = Support.SetUp(
            $"{{\"movement_mode\": {mode}, \"movement_spatial_queries\": {(spatial ? "true" : "false")}}}");
        World w = d.World;
        Assert.Equal((expected, spatialOn, direct, traffic),
            (w.CurrentGroundMovementMode, w.UseSpatialMovementQueries, w.UseDirectGroundShortcut, w.UseTrafficAwareCost));
    }

    [Fact]
    public void SwitchesAreCopiedToTheWorld()
    {
        HarnessDriver d = Support.SetUp("""
            {"disable_ai": true, "parallel_reveal": true, "async_reveal": true, "parallel_target_scan": true,
             "parallel_target_scan_workers": 6, "parallel_movement": true, "flat_movement_grid": true,
             "parallel_movement_workers": 3}
            """);
        World w = d.World;
        Assert.False(w.AI);
        Assert.True(w.UseParallelRevealTest && w.UseAsyncRevealTest && w.UseParallelTargetScanTest
            && w.UseParallelMovementTest && w.UseFlatMovementGridTest);
        Assert.Equal((6, 3), (w.TargetScanWorkerCount, w.MovementWorkerCount));
    }

    [Theory]
    [InlineData(new[] { "game", "-harnessScenario", "a.json", "-harnessOutput", "out" }, "-harnessScenario", "a.json")]
    [InlineData(new[] { "game", "-harnessOutput", "out", "-harnessScenario" }, "-harnessScenario", null)]
    [InlineData(new[] { "game", "-HarnessScenario", "a.json" }, "-harnessScenario", null)]
    [InlineData(new[] { "game", "-language", "de", "-language", "fr" }, "-language", "de")]
    [InlineData(new[] { "game", "-harnessScenario", "-harnessOutput" }, "-harnessScenario", "-harnessOutput")]
    [InlineData(new[] { "game" }, "-openMovementTestPanel", null)]
    public void ArgumentIsTheValueAfterTheFirstExactOccurrence(string[] args, string name, string? expected)
    {
        Assert.Equal(expected, HarnessDriver.Argument(args, name));
    }

    [Fact]
    public void TheEnemyCoreOfTheStandardBattleStartsHidden()
    {
        Assert.True(Support.SetUp("{}").InitialHidden);
        Assert.False(Support.SetUp("{\"air_orbit_two\": true}").InitialHidden);
    }
}
