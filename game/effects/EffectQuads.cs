namespace Corvel.Game.Effects;

/// <summary>The mesh layout the effect shaders expand: separate quads of four vertices each.</summary>
static class EffectQuads
{
    /// <summary>Every quad's corners, (0, 0), (1, 0), (1, 1) and (0, 1) in its first UV set, and its two triangles.</summary>
    public static (Vector2[] Corners, int[] Triangles) Build(int quads)
    {
        var corners = new Vector2[quads * 4];
        var triangles = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var o = q * 4;
            corners[o] = new Vector2(0f, 0f);
            corners[o + 1] = new Vector2(1f, 0f);
            corners[o + 2] = new Vector2(1f, 1f);
            corners[o + 3] = new Vector2(0f, 1f);
            var t = q * 6;
            triangles[t] = o;
            triangles[t + 1] = o + 1;
            triangles[t + 2] = o + 2;
            triangles[t + 3] = o;
            triangles[t + 4] = o + 2;
            triangles[t + 5] = o + 3;
        }
        return (corners, triangles);
    }
}
