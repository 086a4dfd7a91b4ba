using Corvel.Simulation;

namespace Corvel.Harness;

/// <summary>What the platform measured for one frame; real time and processor time are totals since start-up.</summary>
public readonly record struct FrameReadings(
    double WallSeconds,
    long CpuTicks,
    double FrameMs,
    double MemoryMb,
    double AvailableMemoryMb,
    double GpuFrameMs);

/// <summary>
/// Turns per-frame readings into telemetry lines. Processor time is counted in 100 ns units; the readings of
/// each line become the baseline of the next.
/// </summary>
public sealed class TelemetryClock
{
    readonly long cpuStartTicks;
    long lastCpuSampleTicks;
    double lastWallSampleSeconds;
    int frame;

    public TelemetryClock(double wallSeconds, long cpuTicks)
    {
        cpuStartTicks = lastCpuSampleTicks = cpuTicks;
        lastWallSampleSeconds = wallSeconds;
    }

    /// <summary>Lines made so far; the next line's index.</summary>
    public int Frame => frame;

    public Telemetry Next(World world, in FrameReadings r)
    {
        double wallMs = Math.Max(0.0001, (r.WallSeconds - lastWallSampleSeconds) * 1000.0);
        double cpuMs = (r.CpuTicks - lastCpuSampleTicks) / 10000.0;
        bool gpu = r.GpuFrameMs > 0;
        var t = new Telemetry
        {
            tick = frame++,
            unit_count = world.Count(0, null) + world.Count(1, null),
            simulation_tick = world.Tick,
            path_requests = world.Nav.Requests,
            path_failures = world.Nav.Unreachable,
            traffic_stuck_units = StuckGroundUnits(world),
            movement_repaths = world.MovementRepaths,
            frame_ms = r.FrameMs,
            wall_frame_ms = wallMs,
            fps = 1000.0 / wallMs,
            cpu_frame_ms = cpuMs,
            cpu_percent = cpuMs / wallMs / Math.Max(1, Environment.ProcessorCount) * 100.0,
            memory_mb = r.MemoryMb,
            available_memory_mb = r.AvailableMemoryMb,
            process_cpu_ms = (r.CpuTicks - cpuStartTicks) / 10000.0,
            gpu_frame_ms = gpu ? r.GpuFrameMs : 0,
            gpu_timing_available = gpu,
        };
        lastCpuSampleTicks = r.CpuTicks;
        lastWallSampleSeconds = r.WallSeconds;
        return t;
    }

    /// <summary>Living ground units (neither structures nor airborne) that have waited in traffic for the threshold.</summary>
    public static int StuckGroundUnits(World world)
    {
        int n = 0;
        foreach (Entity e in world.Entities)
        {
            if (Fixtures.IsGroundUnit(e) && e.maxWaitTicks >= World.TrafficStuckThresholdTicks) n++;
        }
        return n;
    }
}
