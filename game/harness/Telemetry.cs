/*
 * Holds the measurements of one frame and writes them as one flat JSON object. TelemetryClock.Next
 * fills a new instance from the world and the platform's readings, taking intervals against the
 * readings of the line before; Write then puts the fields out one by one, under their own names
 * and in declaration order. A field added to the class reaches the log only when Write names it
 * too.
 */
using System.Text.Json;

namespace Corvel.Harness;

/// <summary>One line of "telemetry.jsonl", written after each frame that ran ticks.</summary>
public sealed class Telemetry
{
    public const string TimingScope = "rendered-frame-interval-with-accelerated-simulation";
    public const string MemoryScope = "Quarn tracked allocations plus process working set";
    public const string CpuScope = "process total processor time of all threads (engine and simulation), from the runtime's process clock";
    public const string GpuScope = "engine frame-timing query (GPU time of the latest frame); the engine does not expose GPU utilisation";

    /// <summary>Index of this line in the log, from 0: it counts frames, not simulation ticks.</summary>
    public int tick;
    /// <summary>Living entities of both teams, structures included.</summary>
    public int unit_count;
    public int simulation_tick;
    public int path_requests;
    public int path_failures;
    public int traffic_stuck_units;
    public long movement_repaths;
    public double frame_ms;
    /// <summary>
    /// Real time since the previous line's readings, floored at 0.0001 ms so that the divisions
    /// behind fps and cpu_percent never meet a zero.
    /// </summary>
    public double wall_frame_ms;
    public double fps;
    public double cpu_frame_ms;
    /// <summary>
    /// Share of all logical processors together: 8 ms of processor time in a 10 ms interval on 8
    /// processors gives 10.
    /// </summary>
    public double cpu_percent;
    public double memory_mb;
    public double available_memory_mb;
    /// <summary>
    /// Counted from the clock's construction, not from the previous line.
    /// </summary>
    public double process_cpu_ms;
    public double gpu_frame_ms;
    /// <summary>
    /// False when the reading was not positive; gpu_frame_ms is then 0 and means no measurement.
    /// </summary>
    public bool gpu_timing_available;
    public string timing_scope = TimingScope;
    public string memory_scope = MemoryScope;
    public string cpu_scope = CpuScope;
    public string gpu_scope = GpuScope;

    /// <summary>
    /// Adds no line break and does not flush, so both are up to the caller. WriteNumber throws on
    /// NaN or infinity, so the doubles must be finite.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("tick", tick);
        w.WriteNumber("unit_count", unit_count);
        w.WriteNumber("simulation_tick", simulation_tick);
        w.WriteNumber("path_requests", path_requests);
        w.WriteNumber("path_failures", path_failures);
        w.WriteNumber("traffic_stuck_units", traffic_stuck_units);
        w.WriteNumber("movement_repaths", movement_repaths);
        w.WriteNumber("frame_ms", frame_ms);
        w.WriteNumber("wall_frame_ms", wall_frame_ms);
        w.WriteNumber("fps", fps);
        w.WriteNumber("cpu_frame_ms", cpu_frame_ms);
        w.WriteNumber("cpu_percent", cpu_percent);
        w.WriteNumber("memory_mb", memory_mb);
        w.WriteNumber("available_memory_mb", available_memory_mb);
        w.WriteNumber("process_cpu_ms", process_cpu_ms);
        w.WriteNumber("gpu_frame_ms", gpu_frame_ms);
        w.WriteBoolean("gpu_timing_available", gpu_timing_available);
        w.WriteString("timing_scope", timing_scope);
        w.WriteString("memory_scope", memory_scope);
        w.WriteString("cpu_scope", cpu_scope);
        w.WriteString("gpu_scope", gpu_scope);
        w.WriteEndObject();
    }
}
