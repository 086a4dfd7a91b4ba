namespace Corvel.Game.Models.Buildings;

/// <summary>
/// Three roof insignia described as flat boxes in a unit square (−0.5..0.5, x across, z along).
/// Each box goes to the caller's callback, which makes geometry of its own: the caller picks the
/// scale, placement, height per layer (0 outer plate, 1 inner plate, 2 symbol) and material.
/// </summary>
public static class WorkshopRoofInsignia
{
    public enum Kind
    {
        Construction = 0,
        Launcher = 1,
        Fighter = 2,
    }

    /// <summary>One box: centre (x, z), width along x and depth along z before the turn, the turn in degrees about y, the layer.</summary>
    public delegate void BoxCallback(float x, float z, float w, float d, float angle, int layer);

    // Symbol boxes (x, z, w, d, angle) before the mirroring of the construction and launcher kinds.
    static readonly float[][] ConstructionSymbol =
    [
        [-0.15f, 0.06f, 0.09f, 0.59f, 0f],
        [-0.15f, 0.34f, 0.4f, 0.08f, 0f],
        [0.01f, -0.24f, 0.68f, 0.09f, 0f],
        [-0.27f, -0.16f, 0.13f, 0.14f, 0f],
        [0.27f, -0.06f, 0.035f, 0.32f, 0f],
        [0.22f, 0.09f, 0.13f, 0.05f, 0f],
        [0.17f, 0.055f, 0.035f, 0.09f, 0f],
        [-0.08f, -0.31f, 0.24f, 0.035f, -30f],
    ];

    static readonly float[][] LauncherSymbol =
    [
        [0f, 0.18f, 0.7f, 0.09f, 0f],
        [-0.25f, 0.07f, 0.18f, 0.18f, 0f],
        [-0.25f, 0.29f, 0.11f, 0.11f, 0f],
        [0f, 0.29f, 0.11f, 0.11f, 0f],
        [0.25f, 0.29f, 0.11f, 0.11f, 0f],
        [0.05f, 0.06f, 0.12f, 0.17f, 0f],
        [0.08f, -0.1f, 0.54f, 0.075f, -28f],
        [0.13f, -0.22f, 0.54f, 0.075f, -28f],
    ];

    static readonly float[][] FighterSymbol = BuildFighter();

    static float[][] BuildFighter()
    {
        var boxes = new List<float[]> { new[] { 0f, -0.05f, 0.095f, 0.67f, 0f }, new[] { 0f, -0.36f, 0.045f, 0.1f, 0f } };
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            boxes.Add([0.16f * s, 0.015f, 0.36f, 0.1f, -32f * s]);
            boxes.Add([0.09f * s, 0.27f, 0.22f, 0.065f, -25f * s]);
            boxes.Add([0.055f * s, 0.3f, 0.035f, 0.15f, 0f]);
        }
        return [.. boxes];
    }

    /// <summary>Calls box once for every box of the insignia: the two plates, then the eight symbol boxes.</summary>
    public static void Draw(Kind kind, BoxCallback box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var symbol = kind switch
        {
            Kind.Construction => ConstructionSymbol,
            Kind.Launcher => LauncherSymbol,
            Kind.Fighter => FighterSymbol,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown roof insignia."),
        };
        // The construction and launcher insignia are mirrored across the x axis on their way out.
        var emit = kind == Kind.Fighter ? box : (x, z, w, d, angle, layer) => box(x, -z, w, d, -angle, layer);
        emit(0f, 0f, 1f, 1f, 0f, 0);
        emit(0f, 0f, 0.88f, 0.88f, 0f, 1);
        foreach (var b in symbol) emit(b[0], b[1], b[2], b[3], b[4], 2);
    }
}
