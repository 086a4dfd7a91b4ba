namespace Corvel.Engine;

/// <summary>
/// Draws a repaint's draw calls with the window's <see cref="QuadBatch"/>: the geometry turns
/// them into clipped screen quads, glyph atlas pages become 8-bit coverage textures (sent again
/// whenever glyphs were added), and picture coordinates (origin top left) become texture
/// coordinates (origin bottom left). One per windowed host; main thread only.
/// </summary>
internal sealed class GuiRenderer : IGuiQuadSink, IDisposable
{
    readonly GuiGeometry geometry = new(new GlyphAtlas());
    readonly List<Texture2D> pageTextures = [];
    QuadBatch? batch;
    byte[] flipped = [];

    public GlyphAtlas Atlas => geometry.Atlas;

    /// <summary>Quads handed to the batch by the last draw.</summary>
    public int QuadsLastDraw { get; private set; }

    public void Draw(IReadOnlyList<GuiDrawCall> calls, QuadBatch quads)
    {
        batch = quads;
        QuadsLastDraw = 0;
        try
        {
            geometry.Emit(calls, this);
            UploadPages();
        }
        finally
        {
            batch = null;
        }
    }

    public void Quad(object? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color color)
    {
        var t = texture switch
        {
            GlyphAtlas.Page page => PageTexture(page),
            Texture tex => tex,
            _ => null,
        };
        var flipped = new Rect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
        batch!.Draw(t, topLeft, topRight, bottomRight, bottomLeft, flipped, color, null);
        QuadsLastDraw++;
    }

    Texture2D PageTexture(GlyphAtlas.Page page)
    {
        while (pageTextures.Count <= page.Index)
        {
            pageTextures.Add(new Texture2D(GlyphAtlas.PageSize, GlyphAtlas.PageSize, TextureFormat.Alpha8, mipChain: false, linear: true,
                name: "GUI glyphs " + pageTextures.Count)
            {
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            });
        }
        return pageTextures[page.Index];
    }

    /// <summary>Sends pages that gained glyphs, rows turned over (textures keep row 0 at the bottom).</summary>
    void UploadPages()
    {
        var pages = Atlas.Pages;
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            if (page.GpuVersion == page.Version) continue;
            var texture = PageTexture(page);
            // One buffer for every send: pages gain glyphs in many frames (new texts), each a page-sized copy.
            if (flipped.Length != page.Pixels.Length) flipped = new byte[page.Pixels.Length];
            const int size = GlyphAtlas.PageSize;
            for (var row = 0; row < size; row++)
                Array.Copy(page.Pixels, row * size, flipped, (size - 1 - row) * size, size);
            texture.LoadRawTextureData(flipped);
            texture.Apply(false);
            page.GpuVersion = page.Version;
        }
    }

    public void Dispose()
    {
        foreach (var t in pageTextures) t.Destroy();
        pageTextures.Clear();
        Atlas.Dispose();
    }
}
