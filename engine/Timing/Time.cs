namespace Corvel.Engine;

/// <summary>
/// Frame timing of one host. At the start of each frame the host reads its clock: the time since
/// the previous frame (since start-up for the first) is the unscaled frame time; times
/// <see cref="TimeScale"/> it is the frame time. Engine time is the sum of the frame times since
/// start-up; the game never scales it, so effects keep moving while a match is paused.
/// <see cref="RealTimeSinceStartup"/> reads the clock whenever it is asked.
/// </summary>
public sealed class Time
{
    readonly IClock clock;
    readonly double startSeconds;
    double lastFrameSeconds;
    float timeScale = 1f;

    internal Time(IClock clock)
    {
        this.clock = clock;
        startSeconds = lastFrameSeconds = clock.Seconds;
    }

    /// <summary>Seconds of engine time this frame took (scaled).</summary>
    public float FrameTime { get; private set; }

    /// <summary>Seconds of real time between the start of the previous frame and this one.</summary>
    public float UnscaledFrameTime { get; private set; }

    /// <summary>Engine (scaled) seconds since start-up, at the start of this frame.</summary>
    public float EngineTime => (float)EngineTimeAsDouble;
    public double EngineTimeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since start-up, at the start of this frame.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock now.</summary>
    public float RealTimeSinceStartup => (float)RealTimeSinceStartupAsDouble;
    public double RealTimeSinceStartupAsDouble => clock.Seconds - startSeconds;

    /// <summary>Frames begun so far: 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>True between the start and the end of a frame.</summary>
    public bool InFrame { get; internal set; }

    /// <summary>Factor from unscaled to scaled frame time; never negative.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = MathF.Max(0f, value);
    }

    /// <summary>Frames per second the windowed host aims at when vertical sync is off; 0 or less: as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 for no vertical sync, 1 to wait for every display refresh.</summary>
    public int VSyncCount { get; set; } = 1;

    internal void BeginFrame()
    {
        var now = clock.Seconds;
        var dt = Math.Max(0.0, now - lastFrameSeconds);
        lastFrameSeconds = now;
        FrameCount++;
        UnscaledFrameTime = (float)dt;
        FrameTime = (float)(dt * timeScale);
        UnscaledTimeAsDouble += dt;
        EngineTimeAsDouble += dt * timeScale;
        InFrame = true;
    }
}
