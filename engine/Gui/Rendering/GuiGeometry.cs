namespace Corvel.Engine;

/// <summary>Takes the quads a GUI repaint turns into: four screen corners (pixels, origin top left).</summary>
internal interface IGuiQuadSink
{
    /// <summary>
    /// One quad: texture (null: white; a <see cref="GlyphAtlas.Page"/>; or a <see cref="Texture"/>),
    /// corners top left, top right, bottom right, bottom left of the picture, the part of the
    /// picture shown (0..1, origin at the picture's top left), the colour it is multiplied by.
    /// </summary>
    void Quad(object? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color color);
}

/// <summary>
/// Turns a repaint's draw calls into textured quads in screen pixels. Clipping is done here, on
/// the quads themselves in GUI space (cutting their texture coordinates to match), so it stays
/// exact under any GUI transform, rotations included, and quads of different clips still batch.
/// Text is drawn glyph by glyph from the <see cref="GlyphAtlas"/> at the pixel size it appears at
/// (font size × the transform's scale); under a transform without rotation each glyph is placed
/// on the pixel grid (baseline rounded, pen at a quarter-pixel phase) so small text stays sharp.
/// </summary>
internal sealed class GuiGeometry(GlyphAtlas atlas)
{
    public GlyphAtlas Atlas { get; } = atlas;

    public void Emit(IReadOnlyList<GuiDrawCall> calls, IGuiQuadSink sink)
    {
        // Indexed: an enumerator of the interface would be boxed every frame.
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.Kind == GuiDrawKind.Text) EmitText(call, sink);
            else EmitQuad(sink, call.TextureObject, call.Rect, call.Uv, call.Matrix, call.Clip, call.Color);
        }
    }

    /// <summary>A GUI-space rectangle cut to clip (GUI space) and taken through the matrix.</summary>
    static void EmitQuad(IGuiQuadSink sink, object? texture, Rect r, Rect uv, Matrix3x2 m, Rect? clip, Color color)
    {
        if (clip is { } c && !Cut(ref r, ref uv, c)) return;
        if (r.Width <= 0f || r.Height <= 0f) return;
        sink.Quad(texture,
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            uv, color);
    }

    /// <summary>Cuts r to clip, narrowing uv in proportion; false when nothing is left.</summary>
    internal static bool Cut(ref Rect r, ref Rect uv, Rect clip)
    {
        var x0 = MathF.Max(r.XMin, clip.XMin);
        var y0 = MathF.Max(r.YMin, clip.YMin);
        var x1 = MathF.Min(r.XMax, clip.XMax);
        var y1 = MathF.Min(r.YMax, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        if (r.Width > 0f && r.Height > 0f)
        {
            var u0 = uv.X + (x0 - r.X) / r.Width * uv.Width;
            var u1 = uv.X + (x1 - r.X) / r.Width * uv.Width;
            var v0 = uv.Y + (y0 - r.Y) / r.Height * uv.Height;
            var v1 = uv.Y + (y1 - r.Y) / r.Height * uv.Height;
            uv = Rect.MinMax(u0, v0, u1, v1);
        }
        r = Rect.MinMax(x0, y0, x1, y1);
        return true;
    }

    /// <summary>The four one-pixel steps an outline is drawn at around each glyph.</summary>
    static readonly Vector2[] OutlineSteps = [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f)];

    void EmitText(GuiDrawCall call, IGuiQuadSink sink)
    {
        var layout = call.Layout;
        if (layout is null) return;
        var m = call.Matrix;
        var scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (!(scale > 0f) || !float.IsFinite(scale)) return;
        var pixelSize = layout.FontSize * scale;
        if (pixelSize < 0.25f) return;
        var upright = m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;
        // The outline first, every glyph of it, so no ring covers the ink of a glyph beside it.
        if (call.Outline.A > 0f)
            foreach (var step in OutlineSteps) EmitGlyphs(call, sink, layout, pixelSize, scale, upright, step, call.Outline);
        EmitGlyphs(call, sink, layout, pixelSize, scale, upright, Vector2.Zero, call.Color);
    }

    /// <summary>The glyphs of a text call, moved by shift screen pixels, in a colour.</summary>
    void EmitGlyphs(GuiDrawCall call, IGuiQuadSink sink, TextLayout layout, float pixelSize, float scale, bool upright, Vector2 shift, Color color)
    {
        var m = call.Matrix;
        Rect? screenClip = call.Clip is { } c && upright ? GuiDrawCall.Bounds(c, m) : null;
        const float texel = 1f / GlyphAtlas.PageSize;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var origin = call.LineOrigins[i];
            var baseline = origin.Y + layout.Ascent;
            for (var j = 0; j < line.Glyphs.Count; j++)
            {
                var pen = new Vector2(origin.X + line.GlyphX[j], baseline);
                GlyphAtlas.Entry e;
                Rect rect;
                if (upright)
                {
                    var s = Vector2.Transform(pen, m);
                    var x = MathF.Floor(s.X);
                    var phase = Math.Min(GlyphAtlas.Phases - 1, (int)((s.X - x) * GlyphAtlas.Phases));
                    e = Atlas.Get(layout.Face, line.Glyphs[j], pixelSize, phase);
                    if (e.IsEmpty) continue;
                    rect = new Rect(x + shift.X + e.Left * e.Scale, MathF.Round(s.Y) + shift.Y + e.Top * e.Scale, e.Width * e.Scale, e.Height * e.Scale);
                }
                else
                {
                    e = Atlas.Get(layout.Face, line.Glyphs[j], pixelSize, 0);
                    if (e.IsEmpty) continue;
                    var k = e.Scale / scale;
                    rect = new Rect(pen.X + shift.X / scale + e.Left * k, pen.Y + shift.Y / scale + e.Top * k, e.Width * k, e.Height * k);
                }
                var uv = new Rect(e.X * texel, e.Y * texel, e.Width * texel, e.Height * texel);
                if (upright) EmitQuad(sink, e.Page, rect, uv, Matrix3x2.Identity, screenClip, color);
                else EmitQuad(sink, e.Page, rect, uv, m, call.Clip, color);
            }
        }
    }
}
