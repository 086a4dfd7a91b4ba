namespace Corvel.Engine;

public enum LightType { Directional, Point }

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light on a scene object. A directional light shines along the object's +z (its position
/// does not matter); a point light shines from the object's position out to <see cref="Range"/>,
/// fading to zero there. Up to four directional and eight point lights reach each camera (the
/// brightest directional ones, and the point lights nearest the camera). The brightest
/// directional light with shadows casts them, as the quality settings' shadow settings allow:
/// disabled gives none, hard-only turns soft shadows hard. Only renderers on a layer of the
/// light's culling mask are lit by it.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    public LightShadows Shadows { get; set; } = LightShadows.None;

    /// <summary>How dark full shadow is: 0 none, 1 black (ambient light still reaches shadowed points).</summary>
    public float ShadowStrength { get; set; } = 1f;

    /// <summary>Depth offset against self-shadowing, in shadow-map texels.</summary>
    public float ShadowBias { get; set; } = 0.05f;

    /// <summary>Offset of the shadow look-up along the surface normal, in shadow-map texels.</summary>
    public float ShadowNormalBias { get; set; } = 0.4f;

    public int CullingMask { get; set; } = ~0;

    /// <summary>Unit vector from the lit point toward a directional light.</summary>
    public Vector3 DirectionToLight => -Transform.Forward;

    protected override void OnEnable()
    {
        if (Scene.Host is { } host) RenderScene.Add(RenderScene.Of(host).Lights, this);
    }

    protected override void OnDisable()
    {
        if (Scene.Host is { } host) RenderScene.Of(host).Lights.Remove(this);
    }
}
