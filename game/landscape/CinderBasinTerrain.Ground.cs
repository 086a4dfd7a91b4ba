using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Landscape;

public sealed partial class CinderBasinTerrain
{
    const float FloorHeight = 0.012f;

    /// <summary>The smooth step 3t² − 2t³ of value between low and high (t clamped to 0..1; 0 when low equals high).</summary>
    internal static float Smooth(float low, float high, float value)
    {
        var t = low == high ? 0f : Maths.Clamp01((value - low) / (high - low));
        return t * t * (3f - 2f * t);
    }

    static float S(float t) => Smooth(0f, 1f, t);

    static float P(float x, float z) => Noise.Perlin(x, z);

    /// <summary>The three corners of the map that hold the cherry groves.</summary>
    internal static bool Cherry(Point t) => (t.x < 58f && t.z < 24f) || (t.x < 26f && t.z > 46f) || (t.x > 95f && t.z > 96f);

    /// <summary>The minimap's ground colour at a map point: sandy soil on low noise, meadow green on high, alpha 1.</summary>
    public static Color MapColor(float x, float z)
    {
        var t = Maths.Clamp01(S((P(0.052f * x + 27f, 0.052f * z + 13f) - 0.46f) / 0.11f));
        return new Color(0.73f - 0.37f * t, 0.56f - 0.05f * t, 0.29f - 0.12f * t, 1f);
    }

    void BuildGround()
    {
        var pixels = PaintedGroundCache.Ground(world.Trees);
        var ground = Own(new Texture2D(GroundPaint.GroundResolution, GroundPaint.GroundResolution, TextureFormat.RGBA32, true, false, "Basin soil / meadow / canopy contact")
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Trilinear,
            AnisoLevel = 4,
        });
        ground.SetPixels32(pixels);
        ground.Apply(true, true);
        groundMaterial.SetTexture("_MainTex", ground);
        BuildSoilDetail();
        groundMaterial.SetFloat("_MapSize", Size);
        var floor = new Geometry();
        floor.Quad(new(0f, FloorHeight, 0f), new(0f, FloorHeight, Size), new(Size, FloorHeight, Size), new(Size, FloorHeight, 0f), Color.White);
        Emit(floor, groundMaterial, "Painted basin floor", false);
    }


    void BuildSoilDetail()
    {
        var detail = Own(new Texture2D(GroundPaint.SoilResolution, GroundPaint.SoilResolution, TextureFormat.RGBA32, true, true, "Baked clay fissures")
        {
            WrapMode = TextureWrapMode.Repeat,
            FilterMode = FilterMode.Trilinear,
            AnisoLevel = 8,
        });
        detail.SetPixels32(PaintedGroundCache.SoilDetail());
        detail.Apply(true, true);
        groundMaterial.SetTexture("_SoilDetail", detail);
    }

}
