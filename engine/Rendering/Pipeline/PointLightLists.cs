namespace Corvel.Engine;

/// <summary>
/// The point lights a draw can be reached by, packed in one int for the shader's
/// <c>corvel_PointLights</c>: bits 0-3 the count, then 3 bits a light for the index of each into the
/// camera's point lights, lowest first. The lighting loop runs exactly count times; a software
/// rasteriser runs a loop's body for every pixel of a draw whatever the pixel's own test says, so a
/// light that cannot reach an object must not be in its list at all. A light is in the list of an
/// object whose world bounds its sphere (position, range) meets and whose layer it lights; the
/// shader still tests each pixel's distance, so a list that holds more than needed changes nothing
/// in the picture, only the cost.
/// </summary>
internal sealed class PointLightLists
{
    const int CountBits = 4, IndexBits = 3, CountMask = (1 << CountBits) - 1;

    readonly Vector3[] positions = new Vector3[ShaderPrelude.MaxPointLights];
    readonly float[] ranges = new float[ShaderPrelude.MaxPointLights];
    int count;

    /// <summary>The camera's point lights in their shader order (at most <see cref="ShaderPrelude.MaxPointLights"/>).</summary>
    public void Set(List<Light> lights)
    {
        count = Math.Min(lights.Count, ShaderPrelude.MaxPointLights);
        for (var i = 0; i < count; i++)
        {
            positions[i] = lights[i].Transform.Position;
            ranges[i] = Range(lights[i]);
        }
    }

    /// <summary>The range the shader is given for the light.</summary>
    public static float Range(Light light) => MathF.Max(1e-4f, light.Range);

    /// <summary>
    /// The list of the lights among <paramref name="allowed"/> (bit i: point light i lights the object's
    /// layer) whose sphere meets the box; every allowed light when <paramref name="all"/>.
    /// </summary>
    public int For(in Bounds bounds, int allowed, bool all)
    {
        if (allowed == 0) return 0;
        Vector3 min = bounds.Min, max = bounds.Max;
        var packed = 0;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            if ((allowed & (1 << i)) == 0) continue;
            if (!all)
            {
                var p = positions[i];
                var r = ranges[i];
                // Nearer than the range to some point of the box: the shader's per-pixel test is dist < range.
                if (Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max)) >= r * r) continue;
            }
            packed |= i << (CountBits + IndexBits * n);
            n++;
        }
        return packed | n;
    }

    /// <summary>How many lights the packed list holds.</summary>
    public static int CountOf(int packed) => packed & CountMask;

    /// <summary>The index of the k-th light of the packed list.</summary>
    public static int IndexAt(int packed, int k) => (packed >> (CountBits + IndexBits * k)) & ((1 << IndexBits) - 1);
}
