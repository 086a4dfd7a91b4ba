/*
 * Checks how scenario files become Scenario records and how those set up a world. Parsing reports
 * broken JSON, unknown keys and wrong value types with their place in the file, while CheckLimits
 * and CheckCommands are separate calls that judge the ranges of an already parsed record.
 * Support.SetUp goes further and returns a driver, whose World shows which switches were taken
 * over. The command line lookup is covered here too.
 */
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

    /// <summary>
    /// An empty object parses although its schema_version of 0 would fail CheckLimits, because
    /// parsing does not apply those limits. A new field of the record needs a row in Defaults at
    /// the same position and a higher count below; "none" there stands for null.
    /// </summary>
    [Fact]
    public void AnEmptyObjectHoldsEveryDefaultInFieldOrder()
    {
        Scenario s = Support.Parse("{}");
        // Reflection promises no order for GetFields, so the fields are sorted by metadata token,
        // which follows their declaration.
        FieldInfo[] fields = typeof(Scenario).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).ToArray();
        Assert.Equal(71, fields.Length);
        Assert.Equal(Defaults.Select(d => d.field), fields.Select(f => f.Name));
        foreach (FieldInfo f in fields)
        {
            // The invariant culture keeps number texts the same on every machine; a null string or
            // array is turned into "none" to match the table.
            string actual = f.GetValue(s) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture)! : "none";
            // Single also fails when the table names a field twice.
            Assert.Equal(Defaults.Single(d => d.field == f.Name).value, actual);
        }
    }

    /// <summary>
    /// A null message marks a valid scenario. The rows sit on both sides of each limit: ticks 1 and
    /// 36000 pass, 0 and 36001 fail; ticks_per_frame 1 and 100 pass, 0 and 101 fail. Command ticks
    /// run from 0 to ticks - 1, so with 50 ticks 49 passes and 50 fails, and commands need not be
    /// sorted, as 49 before 0 shows.
    /// </summary>
    [Theory]
    [InlineData("{\"schema_version\": 1}", null, null)]
    [InlineData("{\"schema_version\": 1, \"ticks\": 36000, \"ticks_per_frame\": 100}", null, null)]
    [InlineData("{\"schema_version\": 1, \"ticks\": 1, \"ticks_per_frame\": 1}", null, null)]
    [InlineData("{}", "Invalid scenario tick limits", "'schema_version' is 0; it must be 1.")]
    [InlineData("{\"schema_version\": 2}", "Invalid scenario tick limits", "'schema_version' is 2; it must be 1.")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 0}", "Invalid scenario tick limits", "'ticks' is 0; it must be from 1 to 36000.")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 36001}", "Invalid scenario tick limits", "'ticks' is 36001; it must be from 1 to 36000.")]
    [InlineData("{\"schema_version\": 1, \"ticks_per_frame\": 0}", "Invalid scenario tick limits", "'ticks_per_frame' is 0; it must be from 1 to 100.")]
    [InlineData("{\"schema_version\": 1, \"ticks_per_frame\": 101}", "Invalid scenario tick limits", "'ticks_per_frame' is 101; it must be from 1 to 100.")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 50, \"commands\": [{\"tick\": 49, \"action\": \"stop\"}, {\"tick\": 0, \"action\": \"stop\"}]}", null, null)]
    [InlineData("{\"schema_version\": 1, \"ticks\": 50, \"commands\": [{\"tick\": 50, \"action\": \"stop\"}]}", "Command tick outside scenario", "'commands' entry 0: 'tick' is 50; it must be from 0 to 49.")]
    [InlineData("{\"schema_version\": 1, \"ticks\": 50, \"commands\": [{\"tick\": 3, \"action\": \"stop\"}, {\"tick\": -1, \"action\": \"stop\"}]}", "Command tick outside scenario", "'commands' entry 1: 'tick' is -1; it must be from 0 to 49.")]
    public void LimitsAndCommandTicksAreChecked(string json, string? message, string? detail)
    {
        // Parsing stays outside Record.Exception, so a scenario that cannot even be parsed fails
        // the test directly and is not mistaken for a limit error.
        Scenario s = Support.Parse(json);
        Exception? error = Record.Exception(() =>
        {
            // The limits come first because the permitted command ticks depend on ticks.
            s.CheckLimits();
            s.CheckCommands();
        });
        if (message == null)
        {
            Assert.Null(error);
            return;
        }
        Assert.IsType<InvalidDataException>(error);
        // The whole text is compared: a general first line, a newline, then the field with its
        // value and its range.
        Assert.Equal(message + "\n" + detail, error.Message);
    }

    /// <summary>
    /// Lines and columns count from 1. A wrong value is reported where the value starts, so "many"
    /// is at column 11 of its row, whereas an unknown or repeated key is reported where the key
    /// starts. 99999999999 does not fit a 32-bit integer and 1e39 exceeds the largest float, so
    /// both are rejected instead of wrapping or becoming infinity. Errors inside a command also
    /// name its entry, counted from zero, and its tick when that is known.
    /// </summary>
    [Theory]
    [InlineData("{", "line 1, column 2: not valid JSON: ")]
    [InlineData("null", "line 1, column 1: the file must hold one JSON object, not null.")]
    [InlineData("{\"tick\": 5}", "line 1, column 2: unknown key 'tick'.")]
    [InlineData("{\"ticks\": \"many\"}", "line 1, column 11: 'ticks' must be a whole number, not \"many\".")]
    [InlineData("{\"ticks\": 1.5}", "'ticks' must be a whole number, not 1.5.")]
    [InlineData("{\"ticks\": 99999999999}", "'ticks' must be a whole number from -2147483648 to 2147483647, not 99999999999.")]
    [InlineData("{\"ticks\": 600, \"ticks\": 30000}", "line 1, column 16: the key 'ticks' appears twice in one object (first at line 1, column 2).")]
    [InlineData("{\"disable_ai\": 1}", "'disable_ai' must be true or false, not 1.")]
    [InlineData("{\"zoom\": 1e39}", "'zoom' must be a finite number, not 1e39.")]
    [InlineData("{\"random_ground_unit_count\": 3000}", "'random_ground_unit_count' must be a whole number from -2147483648 to 1000, not 3000.")]
    [InlineData("{\"commands\": [null]}", "'commands' entry 0 must be an object, not null.")]
    [InlineData("{\"commands\": {}}", "'commands' must be an array of objects with at most 100000 elements, not an object.")]
    [InlineData("{\"commands\": [{\"tick\": 4, \"action\": \"nuke\"}]}", "line 1, column 37: 'commands' entry 0 (tick 4): 'action' must be one of train,")]
    [InlineData("{\"commands\": [{\"tick\": 4, \"action\": \"move\", \"ids\": 4}]}", "'commands' entry 0 (tick 4): 'ids' must be an array of whole numbers with at most 4096 elements, not 4.")]
    [InlineData("{\"commands\": [{\"tick\": 4, \"action\": \"train\", \"kind\": \"tank\"}]}", "'commands' entry 0 (tick 4): Unknown type tank\n'kind' of \"train\" must be a kind of the catalog")]
    public void BrokenFilesNameTheFilePlaceAndField(string json, string fragment)
    {
        // The catalog is passed so that the kind "tank" is rejected during parsing; without one,
        // an unknown kind is not noticed until the world meets the order.
        var e = Assert.Throws<InvalidDataException>(() => ScenarioFile.Parse(json, "broken.json", Support.Catalog));
        Assert.StartsWith("Scenario 'broken.json', line ", e.Message);
        Assert.Contains(fragment, e.Message);
        // Messages are for the writer of the file, so .NET and program type names must not leak
        // into them.
        Assert.DoesNotContain("System.", e.Message);
        Assert.DoesNotContain("Corvel.", e.Message);
    }

    /// <summary>
    /// select_army and camera act on the session and are accepted in a scenario, while
    /// ScriptedOrders refuses select_army in a plain order file.
    /// </summary>
    [Fact]
    public void SessionCommandsAreKnownActionsOfAScenario()
    {
        Scenario s = ScenarioFile.Parse("{\"commands\": [{\"action\": \"select_army\"}, {\"action\": \"camera\", \"x\": 40}]}", "s.json", Support.Catalog);
        Assert.Equal(2, s.commands!.Length);
    }

    /// <summary>
    /// Keeps the benchmark files in step with the parser: renaming a key or narrowing a limit fails
    /// here until the files are adapted.
    /// </summary>
    [Fact]
    public void EveryShippedBenchmarkScenarioReadsAndPassesItsLimits()
    {
        string[] files = Directory.GetFiles(Path.Combine(Support.Root, "benchmarks"), "*.json");
        // Without this, an empty folder would let the loop pass without having checked anything.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            Scenario s = ScenarioFile.Load(file, Support.Catalog);
            s.CheckLimits();
            s.CheckCommands();
        }
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so Load must raise a plain IOException; a
    /// FileNotFoundException, though derived from it, would fail the test.
    /// </summary>
    [Fact]
    public void AMissingFileIsAnInputErrorNamingThePath()
    {
        string path = Path.Combine(Path.GetTempPath(), "no-such-corvel-scenario.json");
        var e = Assert.Throws<IOException>(() => ScenarioFile.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// The defaults that matter are those that differ from zero: quantity 1, pad -1 and moveStyle
    /// Forced. Assault is 0 in the file, so a lost default would turn an order without a moveStyle
    /// into an assault move.
    /// </summary>
    [Fact]
    public void CommandsAreOrdersWithTheirDefaultsAndIntegerStyles()
    {
        Scenario s = Support.Parse(
            "{\"commands\": [{\"action\": \"stop\"}, {\"tick\": 4, \"action\": \"move\", \"ids\": [4, 5], \"x\": 30.5, \"moveStyle\": 0, \"speedMoveStyle\": 1, \"reachStyle\": 1}]}");
        Order plain = s.commands![0], move = s.commands[1];
        Assert.Equal((1, -1, MoveStyle.Forced, 0, "stop"), (plain.quantity, plain.pad, plain.moveStyle, plain.tick, plain.action));
        Assert.Equal(new[] { 4, 5 }, move.ids);
        Assert.Equal((4, 30.5f, MoveStyle.Assault, SpeedMoveStyle.SameSpeed, ReachStyle.ToSiegeMode),
            (move.tick, move.x, move.moveStyle, move.speedMoveStyle, move.reachStyle));
    }

    /// <summary>
    /// Modes outside the range are clamped to its ends: -5 behaves like 0 (FullScan) and 9 becomes
    /// TrafficAware. Spatial queries need both the scenario's switch and a mode other than
    /// FullScan, as rows two and five show. The direct shortcut is on in the DirectFirst row and
    /// the traffic cost in the TrafficAware rows.
    /// </summary>
    [Theory]
    [InlineData(-5, true, GroundMovementMode.FullScan, false, false, false)]
    [InlineData(0, true, GroundMovementMode.FullScan, false, false, false)]
    [InlineData(2, true, GroundMovementMode.DirectFirst, true, true, false)]
    [InlineData(9, true, GroundMovementMode.TrafficAware, true, false, true)]
    [InlineData(9, false, GroundMovementMode.TrafficAware, false, false, true)]
    public void MovementModeIsClampedAndSetsItsSwitches(int mode, bool spatial, GroundMovementMode expected,
        bool spatialOn, bool direct, bool traffic)
    {
        // The flag is spelled out by hand because C# formats a bool as "True", which is not valid
        // JSON; doubled braces stand for single ones in the interpolated string.
        ScenarioDriver d = Support.SetUp(
            $"{{\"movement_mode\": {mode}, \"movement_spatial_queries\": {(spatial ? "true" : "false")}}}");
        World w = d.World;
        Assert.Equal((expected, spatialOn, direct, traffic),
            (w.CurrentGroundMovementMode, w.UseSpatialMovementQueries, w.UseDirectGroundShortcut, w.UseTrafficAwareCost));
    }

    /// <summary>
    /// disable_ai is stored inverted, as World.AI. The two worker counts differ, 6 and 3, so
    /// copying one into the other's place is noticed.
    /// </summary>
    [Fact]
    public void SwitchesAreCopiedToTheWorld()
    {
        ScenarioDriver d = Support.SetUp("""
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

    /// <summary>
    /// The lookup is case-sensitive and takes the first match, so of two languages "de" wins. A
    /// name in last place has no value and gives null. The following argument is returned unseen,
    /// even when it looks like an option itself: "-harnessOutput" is then the value of
    /// "-harnessScenario".
    /// </summary>
    [Theory]
    [InlineData(new[] { "game", "-harnessScenario", "a.json", "-harnessOutput", "out" }, "-harnessScenario", "a.json")]
    [InlineData(new[] { "game", "-harnessOutput", "out", "-harnessScenario" }, "-harnessScenario", null)]
    [InlineData(new[] { "game", "-HarnessScenario", "a.json" }, "-harnessScenario", null)]
    [InlineData(new[] { "game", "-language", "de", "-language", "fr" }, "-language", "de")]
    [InlineData(new[] { "game", "-harnessScenario", "-harnessOutput" }, "-harnessScenario", "-harnessOutput")]
    [InlineData(new[] { "game" }, "-openMovementTestPanel", null)]
    public void ArgumentIsTheValueAfterTheFirstExactOccurrence(string[] args, string name, string? expected)
    {
        Assert.Equal(expected, CommandLine.Argument(args, name));
    }

    /// <summary>
    /// InitialHidden depends on the scenario set up: true for the standard battle of an empty
    /// object, false once air_orbit_two is chosen.
    /// </summary>
    [Fact]
    public void TheEnemyCoreOfTheStandardBattleStartsHidden()
    {
        Assert.True(Support.SetUp("{}").InitialHidden);
        Assert.False(Support.SetUp("{\"air_orbit_two\": true}").InitialHidden);
    }
}
