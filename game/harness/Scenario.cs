using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>
/// One automated run, read from a scenario file: a JSON object whose keys are these field names. A key that
/// is absent keeps the default below; <see cref="commands"/> holds <see cref="Order"/> records read by their
/// field names (the three styles as integers). See <see cref="ScenarioFile"/> for reading and checking.
/// </summary>
public sealed class Scenario
{
    public const int MaxTicks = 36000;
    public const int MaxTicksPerFrame = 100;

    public int schema_version;
    /// <summary>Seed of the random ground-movement benchmark's generator.</summary>
    public int seed;
    public int ticks = 300;
    /// <summary>Most ticks run in one rendered frame (one telemetry line).</summary>
    public int ticks_per_frame = 10;
    /// <summary>Ground-movement mode, clamped to 0..3.</summary>
    public int movement_mode = 1;
    public int parallel_target_scan_workers;
    public int parallel_movement_workers;
    public int random_ground_unit_count = 100;
    public int random_ground_command_interval_ticks = 30;
    /// <summary>Most accepted orders of one random pass; 0 or less means no limit.</summary>
    public int random_ground_max_commands_per_burst;
    /// <summary>Cars of the formation-slot benchmark, clamped to 20..200.</summary>
    public int slot_movement_unit_count = 100;
    public int slot_movement_interval_ticks = 60;
    public string? name;
    /// <summary>Unit kind of the map combat fixture; anything unsupported gives "ranger".</summary>
    public string? combat_unit;
    public bool disable_ai;
    public bool air_panel;
    public bool mission_one;
    public bool map_combat_performance;
    public bool combat_50v50;
    public bool combat_static_50v50;
    public bool combat_static_200v200;
    public bool combat_70v70;
    public bool graphics_70v70;
    public bool target_scan_70v70;
    public bool parallel_movement;
    public bool flat_movement_grid;
    public bool random_ground_movement_stress;
    public bool random_ground_obstacle_course;
    public bool slot_movement_benchmark;
    public bool slot_movement_obstacle_course;
    public bool combat_static_mechanized_reactive;
    public bool ground_movement_200;
    public bool ground_movement_zts_200;
    public bool ground_movement_50_point_b;
    public bool movement_spatial_queries = true;
    public bool suppress_combat_effects;
    /// <summary>Stationary combats stop their armed units instead of locking targets every tick.</summary>
    public bool suppress_combat_simulation;
    public bool parallel_reveal;
    public bool async_reveal;
    public bool parallel_target_scan;
    public bool air_combat_50;
    public bool air_combat_200;
    public bool air_flight_50;
    public bool air_flight_200;
    public bool air_orbit_200;
    public bool air_orbit_one_side_200;
    public bool air_orbit_two;
    public bool air_orbit_no_cantravel_2;
    public bool air_orbit_no_cantravel_200;
    public bool air_direct_orbit_200;
    public bool air_steering_only_200;
    public bool air_straight_line_200;
    public bool air_direct_straight_line_200;
    public bool air_cube_straight_line_200;
    public bool air_cube_straight_line_no_bars_200;
    public bool air_skip_transform_200;
    public bool air_throttled_transform_200;
    public bool air_skip_aircraft_models_200;
    public bool air_skip_fog_200;
    public bool air_simulation_only_200;
    public bool air_freeze_simulation_200;
    public bool air_grouped_200;
    public bool air_grouped_flight_200;
    /// <summary>No wait for the interface, the match starts at once, no gameplay screenshot.</summary>
    public bool functional_only;
    /// <summary>The view is not synchronised after a frame's ticks.</summary>
    public bool skip_presentation;
    /// <summary>Accepted without effect: the frame-rate cap is always lifted.</summary>
    public bool uncapped;
    /// <summary>Ticks between progress screenshots; 0 or less means none.</summary>
    public int capture_every_ticks;
    public Order[]? commands;
    public float camera_x = 19f;
    public float camera_z = 18f;
    public float zoom = 20f;

    /// <summary>The ground-movement mode the scenario asks for.</summary>
    public GroundMovementMode MovementMode => (GroundMovementMode)Math.Max(0, Math.Min(3, movement_mode));

    /// <summary>
    /// Schema 1, 1..36,000 ticks and 1..100 ticks per frame; raises "Invalid scenario tick limits" otherwise, with
    /// the field, its value and the allowed values on the next line.
    /// </summary>
    public void CheckLimits()
    {
        string? fault =
            schema_version != 1 ? $"'schema_version' is {schema_version}; it must be 1." :
            ticks < 1 || ticks > MaxTicks ? $"'ticks' is {ticks}; it must be from 1 to {MaxTicks}." :
            ticks_per_frame < 1 || ticks_per_frame > MaxTicksPerFrame ? $"'ticks_per_frame' is {ticks_per_frame}; it must be from 1 to {MaxTicksPerFrame}." :
            null;
        if (fault != null) throw new InvalidDataException("Invalid scenario tick limits\n" + fault);
    }

    /// <summary>
    /// Every scripted command must fall on a tick of the run: 0 ≤ tick &lt; <see cref="ticks"/>; raises "Command
    /// tick outside scenario" otherwise, with the command, its tick and the allowed ticks on the next line.
    /// </summary>
    public void CheckCommands()
    {
        Order[] list = commands ?? Array.Empty<Order>();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].tick < 0 || list[i].tick >= ticks)
                throw new InvalidDataException($"Command tick outside scenario\n'commands' entry {i}: 'tick' is {list[i].tick}; it must be from 0 to {ticks - 1}.");
        }
    }
}
