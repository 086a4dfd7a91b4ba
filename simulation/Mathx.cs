namespace Corvel.Simulation;

/// <summary>Small numeric helpers whose behaviour the rules depend on.</summary>
internal static class Mathx
{
    /// <summary>Applies the lower bound, then the upper one; never throws when the bounds cross.</summary>
    public static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    /// <inheritdoc cref="Clamp(float, float, float)"/>
    public static int Clamp(int value, int min, int max) => Math.Min(Math.Max(value, min), max);

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
}
