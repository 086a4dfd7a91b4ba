namespace Corvel.Engine;

public enum ShadowMode { Disabled, HardOnly, HardAndSoft }

public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// How a soft shadow is filtered: each tap is a hardware depth compare with linear filtering (2 x 2 texels
/// compared and blended), so a tap alone already gives a one-texel ramp.
/// </summary>
public enum SoftShadowFilter
{
    /// <summary>A 3 x 3 grid of taps 1.25 texels apart: a ramp about 3.5 texels wide.</summary>
    NineTaps,
    /// <summary>
    /// Four taps on a rotated grid (each axis sees four offsets 0.8 texels apart, from -1.2 to 1.2): about as
    /// wide a ramp as nine taps, with no flat steps in it, for less than half the texel reads.
    /// </summary>
    FourTaps,
    /// <summary>One tap, the hard shadows' lookup: the linear compare's own ramp, one texel wide.</summary>
    OneTap,
}

/// <summary>Shadow settings the renderer reads every frame; plain data.</summary>
public sealed class ShadowSettings
{
    public ShadowMode Mode { get; set; } = ShadowMode.HardAndSoft;

    /// <summary>World units from the camera beyond which nothing casts a shadow.</summary>
    public float Distance { get; set; } = 80f;

    /// <summary>Shadow map cascades over the distance: 1, 2 or 4 (other values are read as the nearest below).</summary>
    public int Cascades { get; set; } = 2;

    public ShadowResolution Resolution { get; set; } = ShadowResolution.High;

    /// <summary>The filter of soft shadows; every shaded pixel a soft shadow reaches pays for its taps.</summary>
    public SoftShadowFilter SoftFilter { get; set; } = SoftShadowFilter.NineTaps;

    /// <summary>
    /// Casters whose box spans fewer pixels than this across on the camera's screen cast no shadow (0: every
    /// caster casts). A shadow is about as large on screen as its caster, so below a few pixels it is a smudge.
    /// </summary>
    public float MinCasterPixels { get; set; }

    /// <summary>
    /// Static casters (renderers marked <c>StaticCaster</c>) are drawn into a kept depth map per cascade,
    /// redrawn only when the cascade's placement or those casters change, and the other casters that stood
    /// still for a while over a copy of it, redrawn when one of them changes; each frame copies it and draws
    /// the other casters on top. Off: every caster is drawn every frame.
    /// </summary>
    public bool KeepStaticCasters { get; set; } = true;

    public ShadowSettings Clone() => (ShadowSettings)MemberwiseClone();
}

/// <summary>
/// A named quality level and the values it applies when chosen: its shadows, vertical sync,
/// anti-aliasing, as multisampling (<see cref="AntiAliasing"/> samples) and as the edge filter, a
/// full-screen pass that smooths the finished frame's edges, and the most anisotropic filtering a
/// texture gets (<see cref="Anisotropy"/>: a texture asks for its own level, up to this; 1 is none).
/// Without a GPU (a software rasteriser) the level's software values apply instead: there every
/// sample is paid for by the processor, the edge filter costs a small fraction of 4x
/// multisampling, anisotropic filtering reads many texels more for each pixel of a texture seen
/// at a slant (llvmpipe: about a fifth of a battle's frame for its two ground textures), and every
/// lit pixel a soft shadow reaches pays for each tap of its filter (<see cref="SoftwareSoftFilter"/>,
/// when set, in place of the shadows' own <see cref="ShadowSettings.SoftFilter"/>), and every pixel of the
/// scene is shaded, so a level may draw the window's scene at a fraction of the window's resolution there
/// (<see cref="SoftwareSceneScale"/>; 1 is the window's own), scaled up onto it before the interface is drawn.
/// </summary>
public sealed record QualityLevel(string Name, ShadowSettings Shadows, int VSyncCount, int AntiAliasing,
    bool EdgeFilter = false, int SoftwareAntiAliasing = 0, bool SoftwareEdgeFilter = false,
    int Anisotropy = QualitySettings.MaxAnisotropy, int SoftwareAnisotropy = 1, SoftShadowFilter? SoftwareSoftFilter = null,
    float SoftwareSceneScale = 1f);

/// <summary>
/// Quality levels by name and index, and the current shadow and anti-aliasing settings. Choosing a
/// level copies its shadow settings, vertical sync and anti-aliasing into the current ones;
/// changing those afterwards does not change the level. The default levels are "Low", "Medium"
/// and "High", and "High" is chosen at start-up. The windowed host says once it knows the device
/// whether it draws on a software rasteriser (<see cref="SoftwareRasterizer"/>), which applies the
/// current level's software anti-aliasing again.
/// </summary>
public sealed class QualitySettings
{
    readonly Time time;
    readonly QualityLevel[] levels;

    internal QualitySettings(Time time, IEnumerable<QualityLevel>? levels = null)
    {
        this.time = time;
        this.levels = (levels ?? DefaultLevels()).ToArray();
        if (this.levels.Length > 0) SetLevel(this.levels.Length - 1);
    }

    public IReadOnlyList<QualityLevel> Levels => levels;
    public IReadOnlyList<string> Names => levels.Select(l => l.Name).ToArray();

    /// <summary>Index of the current level; -1 when there are none.</summary>
    public int Level { get; private set; } = -1;

    public string? LevelName => Level >= 0 ? levels[Level].Name : null;

    public ShadowSettings Shadows { get; private set; } = new();

    /// <summary>Multisample count of the scene: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; set; }

    /// <summary>The finished scene goes through the edge filter before the interface is drawn over it.</summary>
    public bool EdgeFilter { get; set; }

    /// <summary>The most anisotropic filtering a texture asks for in <see cref="Texture.AnisoLevel"/>.</summary>
    public const int MaxAnisotropy = 16;

    /// <summary>
    /// The most anisotropic filtering any texture gets, 1 (none) to <see cref="MaxAnisotropy"/>: a texture
    /// filters with the lower of its own <see cref="Texture.AnisoLevel"/> and this, from the next frame.
    /// </summary>
    public int Anisotropy
    {
        get => anisotropy;
        set => anisotropy = Math.Clamp(value, 1, MaxAnisotropy);
    }

    int anisotropy = MaxAnisotropy;

    /// <summary>Low's scene scale on a software rasteriser.</summary>
    public const float LowSoftwareSceneScale = 0.75f;

    /// <summary>Medium's scene scale on a software rasteriser.</summary>
    public const float MediumSoftwareSceneScale = 0.875f;

    /// <summary>The smallest <see cref="SceneScale"/>.</summary>
    public const float MinSceneScale = 0.25f;

    /// <summary>
    /// The window's scene is drawn at this fraction of the window's width and height (<see cref="MinSceneScale"/>
    /// to 1) and scaled up onto the window, filtered, before the interface is drawn over it at the window's own
    /// resolution; 1 (the default), at the window's. The edge filter runs only on a scene of the window's size.
    /// </summary>
    public float SceneScale
    {
        get => sceneScale;
        set => sceneScale = float.IsFinite(value) ? Math.Clamp(value, MinSceneScale, 1f) : 1f;
    }

    float sceneScale = 1f;

    /// <summary>
    /// The device draws on the processor (Mesa's llvmpipe or softpipe, ...): levels apply their
    /// software anti-aliasing, anisotropy and soft shadow filter. Setting it applies the current level's again.
    /// </summary>
    public bool SoftwareRasterizer
    {
        get => software;
        set
        {
            software = value;
            if (Level >= 0) ApplyForDevice(levels[Level]);
        }
    }

    bool software;

    /// <summary>Chooses a level by index (clamped to the list) and applies its values.</summary>
    public void SetLevel(int index)
    {
        if (levels.Length == 0) return;
        Level = Maths.Clamp(index, 0, levels.Length - 1);
        var l = levels[Level];
        Shadows = l.Shadows.Clone();
        time.VSyncCount = l.VSyncCount;
        ApplyForDevice(l);
    }

    // The values a level has apart for a GPU and for a software rasteriser.
    void ApplyForDevice(QualityLevel l)
    {
        AntiAliasing = software ? l.SoftwareAntiAliasing : l.AntiAliasing;
        EdgeFilter = software ? l.SoftwareEdgeFilter : l.EdgeFilter;
        Anisotropy = software ? l.SoftwareAnisotropy : l.Anisotropy;
        SceneScale = software ? l.SoftwareSceneScale : 1f;
        Shadows.SoftFilter = software && l.SoftwareSoftFilter is { } filter ? filter : l.Shadows.SoftFilter;
    }

    /// <summary>True for the renderer string of a software rasteriser (llvmpipe, softpipe, swrast, SwiftShader, ...).</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>Chooses the first level of this name, ignoring case; false when there is none.</summary>
    public bool SetLevel(string name)
    {
        var i = Array.FindIndex(levels, l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));
        if (i < 0) return false;
        SetLevel(i);
        return true;
    }

    /// <summary>
    /// Low: no shadows, no anti-aliasing. Medium: hard shadows (soft ones, where a light asks for them, with
    /// four taps on a GPU and one on a software rasteriser), 2x multisampling on a GPU, no anti-aliasing without
    /// one: there its lit pixels cost what High's do, and the edge filter's full-screen pass is what a cheaper
    /// level can leave out. High: soft shadows with nine taps on a GPU and one on a software rasteriser, 4x
    /// multisampling on a GPU, the edge filter without one. Every
    /// level filters textures with their own anisotropy on a GPU and with none on a software rasteriser. On a
    /// software rasteriser, where every pixel is shaded by the processor, Low draws the scene at three quarters of
    /// the window's width and height and Medium at seven eighths; High, and every level on a GPU, at the window's.
    /// </summary>
    public static QualityLevel[] DefaultLevels() =>
    [
        new("Low", new ShadowSettings { Mode = ShadowMode.Disabled, Distance = 0f, Cascades = 1, Resolution = ShadowResolution.Low, SoftFilter = SoftShadowFilter.FourTaps }, 0, 0,
            SoftwareSceneScale: LowSoftwareSceneScale),
        new("Medium", new ShadowSettings { Mode = ShadowMode.HardOnly, Distance = 50f, Cascades = 1, Resolution = ShadowResolution.Medium, SoftFilter = SoftShadowFilter.FourTaps }, 1, 2,
            SoftwareSoftFilter: SoftShadowFilter.OneTap, SoftwareSceneScale: MediumSoftwareSceneScale),
        new("High", new ShadowSettings { Mode = ShadowMode.HardAndSoft, Distance = 80f, Cascades = 2, Resolution = ShadowResolution.High, SoftFilter = SoftShadowFilter.NineTaps }, 1, 4,
            SoftwareEdgeFilter: true, SoftwareSoftFilter: SoftShadowFilter.OneTap),
    ];
}
