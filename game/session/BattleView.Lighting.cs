using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>The sun, ambient light and distance fog of the current theme, and the shadow presets.</summary>
public sealed partial class BattleView
{
    /// <summary>Per host, the view that last switched distance fog on; only it may switch the fog off again.</summary>
    static readonly ConditionalWeakTable<Host, BattleView> distanceFogOwners = new();

    /// <summary>Sun, ambient light and distance fog for the current colour theme.</summary>
    public void ConfigureSun()
    {
        SceneObject sun = FindNamed(SunName) ?? Scene.CreateObject(SunName);
        tacticalSun = sun.GetOrAddComponent<Light>();
        bool anime = ColorTheme.AnimeFantasy;
        tacticalSun.Type = LightType.Directional;
        tacticalSun.Color = anime ? new Color(1f, 0.9f, 0.96f) : ColorTheme.Cartoon ? new Color(1f, 0.98f, 0.88f) : new Color(1f, 0.94f, 0.82f);
        tacticalSun.Intensity = anime ? 1.28f : 1.15f;
        Shader.SetGlobalFloat("_AnimeStyle", anime ? 1f : 0f);
        tacticalSun.Shadows = LightShadows.Soft;
        tacticalSun.ShadowStrength = 0.78f;
        tacticalSun.ShadowBias = 0.035f;
        tacticalSun.ShadowNormalBias = 0.35f;
        sun.Transform.Rotation = Rotation.Euler(50f, -45f, 0f);

        RenderSettings.AmbientMode = AmbientMode.Flat;
        RenderSettings.AmbientLight = ColorTheme.Ambient;
        RenderSettings.AmbientIntensity = ColorTheme.Vibrant ? 1f : 0.8f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = ColorTheme.Fog;
        RenderSettings.FogDensity = 0.0017f;
        distanceFogOwners.AddOrUpdate(Host, this);
    }

    /// <summary>Turns distance fog off unless a newer view has configured it since (a reset builds the next view first).</summary>
    void ReleaseDistanceFog()
    {
        if (Scene.Host is not { } host) return;
        if (distanceFogOwners.TryGetValue(host, out BattleView? owner) && owner != this) return;
        RenderSettings.Fog = false;
        distanceFogOwners.Remove(host);
    }

    /// <summary>
    /// Parts whose box spans fewer pixels than this across cast no shadow: a beacon light, a bolt or an aerial,
    /// whose shadow would be a few pixels on its own hull. Six pixels is about 0.35 units at the start zoom of
    /// the first battle at 720 lines, so the hulls, turrets, tracks and trees keep theirs.
    /// </summary>
    public const float MinShadowCasterPixels = 6f;

    /// <summary>Sets the shadow preset (clamped to 0..2) and applies it at once.</summary>
    public void SetGraphicsQuality(int preset)
    {
        shadowQualityPreset = Math.Clamp(preset, 0, 2);
        UpdateShadowQuality(true);
    }

    /// <summary>The preset the engine's current shadow settings suggest: 0 when disabled, 2 from a distance of 60, else 1.</summary>
    public int InferShadowQualityPreset()
    {
        ShadowSettings shadows = Quality.Shadows;
        if (shadows.Mode == ShadowMode.Disabled) return 0;
        return shadows.Distance >= 60f ? 2 : 1;
    }

    /// <summary>Applies the shadow preset for the rendered zoom; without force, only when the outcome would change.</summary>
    public void UpdateShadowQuality(bool force)
    {
        int p = shadowQualityPreset;
        (float distance, bool far) = ShadowDistance(p, RenderedZoom);
        if (!force && p == lastAppliedShadowPreset && MathF.Abs(distance - lastAppliedShadowDistance) < 1f && far == lastAppliedFarShadowMode) return;

        ShadowSettings shadows = Quality.Shadows;
        if (p <= 0)
        {
            shadows.Mode = ShadowMode.Disabled;
            shadows.Distance = 0f;
            shadows.Cascades = 1;
            shadows.Resolution = ShadowResolution.Low;
            if (tacticalSun.Exists()) tacticalSun.Shadows = LightShadows.None;
        }
        else
        {
            bool fine = p == 2 && !far;
            shadows.Mode = ShadowMode.HardAndSoft;
            shadows.Distance = distance;
            shadows.Cascades = fine ? 2 : 1;
            shadows.Resolution = fine ? ShadowResolution.High : ShadowResolution.Medium;
            shadows.MinCasterPixels = MinShadowCasterPixels;
            if (tacticalSun.Exists()) tacticalSun.Shadows = far ? LightShadows.Hard : LightShadows.Soft;
        }
        lastAppliedShadowPreset = p;
        lastAppliedShadowDistance = distance;
        lastAppliedFarShadowMode = far;
        UpdateContactShadowVisibility();
    }

    /// <summary>
    /// The shadow distance and far mode of a preset at a rendered zoom: Medium spans 48..62 and High 78..112
    /// from zoom 11 to 28, rounded half to even; far mode past c = 0.68 (zoom about 22.6).
    /// </summary>
    public static (float Distance, bool Far) ShadowDistance(int preset, float zoom)
    {
        if (preset <= 0) return (0f, false);
        float c = Maths.Clamp01((zoom - 11f) / 17f);
        float d = preset == 1 ? c * 14f + 48f : c * 34f + 78f;
        return (MathF.Round(d, MidpointRounding.ToEven), c > 0.68f);
    }

    /// <summary>Each contact shadow shows exactly while its model is active and real shadows are off.</summary>
    public void UpdateContactShadowVisibility()
    {
        foreach ((int id, SceneObject shadow) in contactShadows)
        {
            if (!shadow.Exists()) continue;
            bool modelShown = models.TryGetValue(id, out SceneObject? model) && model.Exists() && model.ActiveSelf;
            shadow.SetActive(modelShown && shadowQualityPreset <= 0);
        }
    }
}
