namespace Corvel.Engine;

/// <summary>
/// How loud a source is in each ear. A flat source (spatial blend 0) plays at its volume in both
/// channels. A spatial one (blend 1) rolls off linearly with distance, from full volume at the
/// minimum distance (and closer) to silence at the maximum distance (and beyond), and pans by the
/// side the source is on as seen from the listener: the far channel loses what the near one
/// keeps (a source straight to the right is silent on the left). Between the two, the blend mixes
/// flat and spatial gain and scales the pan.
/// </summary>
internal static class SpatialGain
{
    /// <summary>1 up to min, 0 from max on, linear between (a max at or below min cuts off at min).</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return (max - distance) / (max - min);
    }

    /// <summary>The left and right gain of a source at offset from the listener, in the listener's own axes (+x right).</summary>
    public static (float Left, float Right) Of(float volume, float blend, float min, float max, Vector3 offset)
    {
        if (blend <= 0f) return (volume, volume);
        var distance = offset.Length();
        var gain = volume * (1f - blend + blend * LinearRolloff(distance, min, max));
        var pan = distance > 1e-5f ? blend * offset.X / distance : 0f;
        return (gain * MathF.Min(1f, 1f - pan), gain * MathF.Min(1f, 1f + pan));
    }
}
