using Corvel.Engine;

namespace Corvel.Game.Session;

/// <summary>The lighting and shadow members the view names, kept by its <see cref="BattleLighting"/>, and the contact shadows standing in for real ones.</summary>
public sealed partial class BattleView : ILitScene
{
    /// <summary>
    /// Parts whose box spans fewer pixels than this across cast no shadow: a beacon light, a bolt or an aerial,
    /// whose shadow would be a few pixels on its own hull. Six pixels is about 0.35 units at the start zoom of
    /// the first battle at 720 lines, so the hulls, turrets, tracks and trees keep theirs.
    /// </summary>
    public const float MinShadowCasterPixels = 6f;

    /// <summary>Sun, ambient light and distance fog for the current colour theme.</summary>
    public void ConfigureSun() => lighting.ConfigureSun();

    /// <summary>Sets the shadow preset (clamped to 0..2) and applies it at once.</summary>
    public void SetGraphicsQuality(int preset) => lighting.SetGraphicsQuality(preset);

    /// <summary>The preset the engine's current shadow settings suggest: 0 when disabled, 2 from a distance of 60, else 1.</summary>
    public int InferShadowQualityPreset() => lighting.InferShadowQualityPreset();

    /// <summary>Applies the shadow preset for the rendered zoom; without force, only when the outcome would change.</summary>
    public void UpdateShadowQuality(bool force) => lighting.UpdateShadowQuality(force);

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
            shadow.SetActive(modelShown && ShadowQualityPreset <= 0);
        }
    }

    SceneObject? ILitScene.FindNamed(string name) => FindNamed(name);
}

/// <summary>
/// What the lighting works on: the scene its sun lives in (found by name or made), the host's quality
/// settings, the rendered zoom the shadow distance follows, and the contact shadows that stand in for real ones.
/// </summary>
internal interface ILitScene
{
    Host Host { get; }
    Scene Scene { get; }
    QualitySettings Quality { get; }
    /// <summary>The zoom the camera renders at this frame.</summary>
    float RenderedZoom { get; }
    /// <summary>An object of the view's scene by name, or null.</summary>
    SceneObject? FindNamed(string name);
    /// <summary>Each contact shadow shows exactly while its model is active and real shadows are off.</summary>
    void UpdateContactShadowVisibility();
}
