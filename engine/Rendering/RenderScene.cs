using System.Runtime.CompilerServices;

namespace Corvel.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

public enum AmbientMode { Flat }

/// <summary>
/// Scene-wide lighting of the current host: ambient light and distance fog. Every lit shader
/// adds the ambient colour × intensity and applies the fog. Exponential squared fog keeps
/// e^−(density·d)² of a surface's colour at view depth d and mixes in the fog colour for the rest.
/// Values belong to the host that is current (<see cref="Host.Current"/>); without one they are
/// process-wide.
/// </summary>
public static class RenderSettings
{
    static readonly RenderSettingsData fallback = new();
    static RenderSettingsData Data => Host.CurrentOrNull is { } h ? RenderScene.Of(h).Settings : fallback;

    public static AmbientMode AmbientMode { get => Data.AmbientMode; set => Data.AmbientMode = value; }
    public static Color AmbientLight { get => Data.AmbientLight; set => Data.AmbientLight = value; }
    public static float AmbientIntensity { get => Data.AmbientIntensity; set => Data.AmbientIntensity = value; }
    public static bool Fog { get => Data.Fog; set => Data.Fog = value; }
    public static FogMode FogMode { get => Data.FogMode; set => Data.FogMode = value; }
    public static Color FogColor { get => Data.FogColor; set => Data.FogColor = value; }
    public static float FogDensity { get => Data.FogDensity; set => Data.FogDensity = value; }
    public static float FogStartDistance { get => Data.FogStart; set => Data.FogStart = value; }
    public static float FogEndDistance { get => Data.FogEnd; set => Data.FogEnd = value; }
}

internal sealed class RenderSettingsData
{
    public AmbientMode AmbientMode = AmbientMode.Flat;
    public Color AmbientLight = new(0.21f, 0.23f, 0.27f);
    public float AmbientIntensity = 1f;
    public bool Fog;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = new(0.5f, 0.5f, 0.5f);
    public float FogDensity = 0.01f;
    public float FogStart;
    public float FogEnd = 300f;
}

/// <summary>
/// What the renderer knows of one host: its enabled cameras, lights and renderers (they register
/// themselves while active and enabled), the lighting settings, global shader values and the
/// graphics device when the host has a window.
/// </summary>
internal sealed class RenderScene
{
    static readonly ConditionalWeakTable<Host, RenderScene> scenes = new();

    public readonly List<Camera> Cameras = [];
    public readonly List<Light> Lights = [];
    public readonly List<Renderer> Renderers = [];
    public readonly RenderSettingsData Settings = new();
    public readonly PropertySet Globals = new();
    public GraphicsDevice? Device;
    public FrameRenderer? Frame;
    public QuadBatch? Quads;

    public static RenderScene Of(Host host) => scenes.GetValue(host, _ => new RenderScene());

    public static RenderScene? Current => Host.CurrentOrNull is { } h ? Of(h) : null;

    public static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }
}
