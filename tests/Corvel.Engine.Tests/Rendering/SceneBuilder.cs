/*
 * Fills the given host's scene with a fixed, lit and fogged arrangement and hands back the camera,
 * leaving the rendering and the checks to the caller. Ambient light and fog go through the static
 * RenderSettings rather than onto the scene's objects, so they hold for whatever is drawn next
 * under those settings. Positions, colours and angles are constants, so each call sets up the same
 * picture.
 */
namespace Corvel.Engine.Tests;

/// <summary>Scenes shared by the drawing tests.</summary>
internal static class SceneBuilder
{
    /// <summary>Every primitive on a ground plane under a shadow-casting sun, with fog; returns the camera.</summary>
    public static Camera LitPrimitives(WindowedHost host)
    {
        // One colour serves as the camera's background and as the fog, so distant cubes fade into
        // the backdrop instead of standing out against it.
        var fog = new Color(0.62f, 0.7f, 0.78f);
        var camera = GlTest.Camera(host, new Vector3(0f, 4.5f, -7.5f), new Vector3(28f, 0f, 0f), fog);
        camera.FieldOfView = 55f;
        var sun = host.Scene.CreateObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50f, -45f, 0f);
        sun.Color = new Color(1f, 0.94f, 0.82f);
        sun.Intensity = 1.15f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.78f;
        RenderSettings.AmbientLight = new Color(0.36f, 0.4f, 0.46f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog;
        RenderSettings.FogDensity = 0.035f;
        var ground = GlTest.Shape(host, PrimitiveType.Plane, new Vector3(0f, 0f, 8f), new Vector3(4f, 1f, 4f), GlTest.Lit(new Color(0.45f, 0.55f, 0.38f)));
        ground.Name = "Ground";
        GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-3f, 0.5f, 0f), Vector3.One, GlTest.Lit(new Color(0.85f, 0.35f, 0.25f)));
        GlTest.Shape(host, PrimitiveType.Sphere, new Vector3(-1.5f, 0.5f, 1.5f), Vector3.One, GlTest.Lit(new Color(0.9f, 0.85f, 0.3f)));
        GlTest.Shape(host, PrimitiveType.Capsule, new Vector3(0f, 1f, 0f), Vector3.One, GlTest.Lit(new Color(0.25f, 0.65f, 0.75f)));
        GlTest.Shape(host, PrimitiveType.Cylinder, new Vector3(1.6f, 1f, 1.8f), Vector3.One, GlTest.Lit(new Color(0.55f, 0.45f, 0.8f)));
        // A quad is one unit across before scaling, so at 1.5 with its centre at 0.75 its lower
        // edge rests on the ground.
        var quad = GlTest.Shape(host, PrimitiveType.Quad, new Vector3(3f, 0.75f, 0f), new Vector3(1.5f), GlTest.Lit(new Color(0.9f, 0.9f, 0.9f)));
        quad.Transform.Rotation = Rotation.Euler(0f, -20f, 0f);
        // A row of cubes running into the fog.
        for (var i = 0; i < 6; i++)
            GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-4f + i * 0.4f, 0.5f, 6f + i * 5f), Vector3.One, GlTest.Lit(new Color(0.85f, 0.3f, 0.3f)));
        return camera;
    }
}
