using System.Runtime.CompilerServices;
using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>
/// The view's lighting: the sun, ambient light and distance fog of the current colour theme, and the shadow
/// preset applied for the rendered zoom. It owns the sun and what it last applied; the view lends it its scene,
/// the rendered zoom and the contact shadows that stand in for real shadows.
/// </summary>
internal sealed class BattleLighting(ILitScene view)
{
    int shadowQualityPreset = 2;
    int lastAppliedShadowPreset = -1;
    float lastAppliedShadowDistance = -1f;
    bool lastAppliedFarShadowMode;
    Light? tacticalSun;

    /// <summary>The shadow preset applied: 0 off, 1 medium, 2 high.</summary>
    public int ShadowQualityPreset { get => shadowQualityPreset; set => shadowQualityPreset = value; }

    /// <summary>Per host, the view that last switched distance fog on; only it may switch the fog off again.</summary>
    static readonly ConditionalWeakTable<Host, ILitScene> distanceFogOwners = new();

    /// <summary>Sun, ambient light and distance fog for the current colour theme.</summary>
    public void ConfigureSun()
    {
        SceneObject sun = view.FindNamed(BattleView.SunName) ?? view.Scene.CreateObject(BattleView.SunName);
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
        distanceFogOwners.AddOrUpdate(view.Host, view);
    }

    /// <summary>Turns distance fog off unless a newer view has configured it since (a reset builds the next view first).</summary>
    public void ReleaseDistanceFog()
    {
        if (view.Scene.Host is not { } host) return;
        if (distanceFogOwners.TryGetValue(host, out ILitScene? owner) && owner != view) return;
        RenderSettings.Fog = false;
        distanceFogOwners.Remove(host);
    }

    /// <summary>Sets the shadow preset (clamped to 0..2) and applies it at once.</summary>
    public void SetGraphicsQuality(int preset)
    {
        shadowQualityPreset = Math.Clamp(preset, 0, 2);
        UpdateShadowQuality(true);
    }

    /// <summary>The preset the engine's current shadow settings suggest: 0 when disabled, 2 from a distance of 60, else 1.</summary>
    public int InferShadowQualityPreset()
    {
        ShadowSettings shadows = view.Quality.Shadows;
        if (shadows.Mode == ShadowMode.Disabled) return 0;
        return shadows.Distance >= 60f ? 2 : 1;
    }

    /// <summary>Applies the shadow preset for the rendered zoom; without force, only when the outcome would change.</summary>
    public void UpdateShadowQuality(bool force)
    {
        int p = shadowQualityPreset;
        (float distance, bool far) = BattleView.ShadowDistance(p, view.RenderedZoom);
        if (!force && p == lastAppliedShadowPreset && MathF.Abs(distance - lastAppliedShadowDistance) < 1f && far == lastAppliedFarShadowMode) return;

        ShadowSettings shadows = view.Quality.Shadows;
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
            shadows.MinCasterPixels = BattleView.MinShadowCasterPixels;
            if (tacticalSun.Exists()) tacticalSun.Shadows = far ? LightShadows.Hard : LightShadows.Soft;
        }
        lastAppliedShadowPreset = p;
        lastAppliedShadowDistance = distance;
        lastAppliedFarShadowMode = far;
        view.UpdateContactShadowVisibility();
    }
}
