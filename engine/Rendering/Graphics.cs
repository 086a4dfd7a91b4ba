namespace Corvel.Engine;

/// <summary>The renderer's figures for the current host: memory, the last frame's draw statistics and GPU time.</summary>
public static class Graphics
{
    /// <summary>Live meshes, textures and render targets and the GPU bytes the layer allocated for them (process-wide).</summary>
    public static GraphicsMemory Memory => Statistics.Snapshot();

    /// <summary>What the current host's renderer did in its last frame (zero without a window).</summary>
    public static FrameStatistics LastFrame => RenderScene.Current?.Frame?.LastFrame ?? default;

    /// <summary>GPU milliseconds of a recent frame of the current host, or null (no window, no timer queries).</summary>
    public static double? GpuFrameMilliseconds => Host.CurrentOrNull is WindowedHost w ? w.GpuFrameMilliseconds : null;

    /// <summary>True when the current host draws on a GPU (a window), false for the headless host.</summary>
    public static bool HasDevice => RenderScene.Current?.Device is { IsDisposed: false };
}
