namespace Corvel.Engine;

/// <summary>One point of a <see cref="Curve"/>.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A value over normalised time: keys joined by straight lines, constant before the first key
/// and after the last. No keys evaluate to 0.
/// </summary>
public sealed class Curve
{
    Keyframe[] keys;

    public Curve(params Keyframe[] keys) => this.keys = Sorted(keys);

    public static Curve Constant(float value) => new(new Keyframe(0f, value), new Keyframe(1f, value));

    public static Curve Linear(float startValue, float endValue) => new(new Keyframe(0f, startValue), new Keyframe(1f, endValue));

    /// <summary>A curve through (time, value) pairs.</summary>
    public static Curve Through(params (float Time, float Value)[] points) => new(points.Select(p => new Keyframe(p.Time, p.Value)).ToArray());

    public IReadOnlyList<Keyframe> Keys => keys;

    public void SetKeys(params Keyframe[] newKeys) => keys = Sorted(newKeys);

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var a = k[i - 1];
            var b = k[i];
            var span = b.Time - a.Time;
            return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((t - a.Time) / span);
        }
        return k[^1].Value;
    }

    public Curve Clone() => new((Keyframe[])keys.Clone());

    static Keyframe[] Sorted(Keyframe[] k)
    {
        var copy = (Keyframe[])k.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }
}

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour over normalised time: colour keys and alpha keys (each up to eight), each blended
/// linearly and held beyond the end keys. No colour keys give white; no alpha keys give 1.
/// </summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;

    GradientColorKey[] colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public Gradient() { }

    public Gradient(GradientColorKey[] colors, GradientAlphaKey[] alphas) => SetKeys(colors, alphas);

    /// <summary>A gradient from one colour (with its alpha) to another.</summary>
    public static Gradient Between(Color start, Color end) =>
        new([new(start, 0f), new(end, 1f)], [new(start.A, 0f), new(end.A, 1f)]);

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys; more than eight of a kind raise an error.</summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        if (colors.Length > MaxKeys || alphas.Length > MaxKeys)
            throw new ArgumentException($"A gradient holds at most {MaxKeys} colour and {MaxKeys} alpha keys.");
        colorKeys = colors.OrderBy(k => k.Time).ToArray();
        alphaKeys = alphas.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        c.A = EvaluateAlpha(t);
        return c;
    }

    Color EvaluateColor(float t)
    {
        var k = colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        if (t >= k[^1].Time) return k[^1].Color;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var span = k[i].Time - k[i - 1].Time;
            var f = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
            var a = k[i - 1].Color;
            var b = k[i].Color;
            return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, 1f);
        }
        return k[^1].Color;
    }

    float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Alpha;
        if (t >= k[^1].Time) return k[^1].Alpha;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var span = k[i].Time - k[i - 1].Time;
            var f = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
            return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * f;
        }
        return k[^1].Alpha;
    }

    public Gradient Clone() => new(colorKeys, alphaKeys);
}

public enum MinMaxMode { Constant, TwoConstants, Curve, TwoCurves }

/// <summary>
/// A particle setting that is a constant, a random value between two constants, a curve over
/// the particle's (or system's) normalised time, or a random value between two curves; curves
/// are scaled by <see cref="Multiplier"/>. Each particle keeps one random number per setting.
/// </summary>
public struct MinMaxCurve
{
    public MinMaxMode Mode;
    public float Min, Max;
    public Curve? MinCurve, MaxCurve;
    public float Multiplier;

    public MinMaxCurve(float constant)
    {
        Mode = MinMaxMode.Constant;
        Min = Max = constant;
        Multiplier = 1f;
        MinCurve = MaxCurve = null;
    }

    public static MinMaxCurve Between(float min, float max) => new() { Mode = MinMaxMode.TwoConstants, Min = min, Max = max, Multiplier = 1f };

    public static MinMaxCurve FromCurve(Curve curve, float multiplier = 1f) => new() { Mode = MinMaxMode.Curve, MaxCurve = curve, Multiplier = multiplier };

    public static MinMaxCurve BetweenCurves(Curve min, Curve max, float multiplier = 1f) =>
        new() { Mode = MinMaxMode.TwoCurves, MinCurve = min, MaxCurve = max, Multiplier = multiplier };

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The constant, or the upper constant of a random pair.</summary>
    public readonly float Constant => Max;

    /// <summary>The value at normalised time t for a particle's random number r in 0..1.</summary>
    public readonly float Evaluate(float t, float r) => Mode switch
    {
        MinMaxMode.Constant => Max,
        MinMaxMode.TwoConstants => Min + (Max - Min) * r,
        MinMaxMode.Curve => (MaxCurve?.Evaluate(t) ?? 0f) * Multiplier,
        _ => ((MinCurve?.Evaluate(t) ?? 0f) + ((MaxCurve?.Evaluate(t) ?? 0f) - (MinCurve?.Evaluate(t) ?? 0f)) * r) * Multiplier,
    };
}

public enum GradientMode { Color, TwoColors, Gradient, TwoGradients }

/// <summary>A particle colour setting: a colour, a random blend of two, a gradient, or a random blend of two gradients.</summary>
public struct MinMaxGradient
{
    public GradientMode Mode;
    public Color ColorMin, ColorMax;
    public Gradient? GradientMin, GradientMax;

    public MinMaxGradient(Color color)
    {
        Mode = GradientMode.Color;
        ColorMin = ColorMax = color;
        GradientMin = GradientMax = null;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = GradientMode.Gradient;
        ColorMin = ColorMax = Color.White;
        GradientMin = null;
        GradientMax = gradient;
    }

    public static MinMaxGradient Between(Color a, Color b) => new() { Mode = GradientMode.TwoColors, ColorMin = a, ColorMax = b };

    public static MinMaxGradient BetweenGradients(Gradient a, Gradient b) => new() { Mode = GradientMode.TwoGradients, GradientMin = a, GradientMax = b };

    public static implicit operator MinMaxGradient(Color c) => new(c);
    public static implicit operator MinMaxGradient(Gradient g) => new(g);

    public readonly Color Evaluate(float t, float r) => Mode switch
    {
        GradientMode.Color => ColorMax,
        GradientMode.TwoColors => Lerp(ColorMin, ColorMax, r),
        GradientMode.Gradient => GradientMax?.Evaluate(t) ?? Color.White,
        _ => Lerp(GradientMin?.Evaluate(t) ?? Color.White, GradientMax?.Evaluate(t) ?? Color.White, r),
    };

    static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
