namespace Corvel.Engine;

/// <summary>Where the mix goes.</summary>
public enum AudioOutput
{
    /// <summary>The host's choice: a sound device for the windowed host, <see cref="None"/> for the headless one.</summary>
    Default,

    /// <summary>No SDL at all: voices advance with the frame's unscaled time and are not heard.</summary>
    None,

    /// <summary>No SDL and no advance of its own: the mix moves only when <see cref="AudioSystem.Render"/> is called (tests).</summary>
    Offline,

    /// <summary>An SDL audio device; SDL's "dummy" driver when no device opens, no SDL (<see cref="None"/>) when SDL is missing.</summary>
    Sdl,
}

/// <summary>How a host sets up its audio (<see cref="HostSettings.Audio"/>).</summary>
public sealed record AudioSettings
{
    public AudioOutput Output { get; init; } = AudioOutput.Default;

    /// <summary>Frames per second of the mix.</summary>
    public int SampleRate { get; init; } = 44100;

    /// <summary>Frames of the device's buffer: the latency of a change (1024 at 44.1 kHz is 23 ms).</summary>
    public int DeviceBufferFrames { get; init; } = 1024;

    /// <summary>Whether the master bus limiter keeps the sum below full scale (off: the sum is only clamped).</summary>
    public bool MasterLimiter { get; init; } = true;
}
