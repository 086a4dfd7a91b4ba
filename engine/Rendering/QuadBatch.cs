using Silk.NET.OpenGL;

namespace Corvel.Engine;

/// <summary>
/// Textured, tinted, alpha-blended quads drawn over the frame in window pixels with the origin at
/// the top left (y down), as the GUI draws. Each quad has four corners (so it may be rotated or
/// sheared), texture coordinates (a rectangle in texture space, origin bottom left: the full
/// texture is (0, 0, 1, 1) and draws upright) and a clip rectangle in the same pixels outside
/// which nothing of it shows. Quads are collected and drawn in order, one draw call per run of
/// quads with the same texture and clipping, when the GUI pass ends or anything else needs the GPU (a camera
/// rendered in the middle of the pass, a read-back). The windowed host opens the batch for its
/// GUI pass; <see cref="Current"/> is the batch of the current host (null without a window).
///
/// Plain quads (no texture, or the white one) draw without sampling. A plain opaque quad that
/// covers the whole target unclipped hides everything before it: the quads queued so far are
/// dropped and the target is cleared to its colour instead of filled, and plain translucent quads
/// that cover it too while nothing else is queued are blended into that colour. A software
/// rasteriser clears a target for a small part of what filling it costs. Quads without a clip
/// that cuts them (no clip, or one that holds the whole target, as every GUI quad) draw with
/// programs that test nothing a pixel: the same pixels for less of a software rasteriser's time.
/// A GUI pass that covers the whole target this way and repeats the previous pass quad for quad is
/// presented from a copy of its picture (<see cref="KeptInterface"/>).
/// </summary>
public sealed unsafe class QuadBatch
{
    const int FloatsPerVertex = 12; // x, y, r, g, b, a, u, v, clip x0, y0, x1, y1

    readonly GraphicsDevice device;
    readonly uint vao, vbo, ebo;
    float[] vertices = new float[FloatsPerVertex * 4 * 256];
    readonly List<(Texture? Texture, bool Clipped, int First, int Count)> runs = [];
    Shader? quadShader, colourShader, unclippedShader, unclippedColourShader;
    Texture? white;
    /// <summary>The colour the target is cleared to before the queued quads are drawn, when a quad covered it.</summary>
    Color? cover;
    int quadCount, indexCapacity;
    static readonly int screenSizeId = PropertyIds.Of("_ScreenSize");

    internal QuadBatch(GraphicsDevice device)
    {
        this.device = device;
        Kept = new KeptInterface(device);
        var gl = device.Gl;
        vao = gl.GenVertexArray();
        vbo = gl.GenBuffer();
        ebo = gl.GenBuffer();
        device.BindVertexArray(vao);
        gl.BindBuffer(GLEnum.ArrayBuffer, vbo);
        const uint stride = FloatsPerVertex * 4;
        gl.EnableVertexAttribArray(VertexLayout.Position);
        gl.VertexAttribPointer(VertexLayout.Position, 2, GLEnum.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(VertexLayout.Color);
        gl.VertexAttribPointer(VertexLayout.Color, 4, GLEnum.Float, false, stride, (void*)8);
        gl.EnableVertexAttribArray(VertexLayout.Uv0);
        gl.VertexAttribPointer(VertexLayout.Uv0, 2, GLEnum.Float, false, stride, (void*)24);
        gl.EnableVertexAttribArray(VertexLayout.Uv1);
        gl.VertexAttribPointer(VertexLayout.Uv1, 4, GLEnum.Float, false, stride, (void*)32);
        gl.BindBuffer(GLEnum.ElementArrayBuffer, ebo);
        device.BindVertexArray(0);
        device.OnDispose(() =>
        {
            gl.DeleteVertexArray(vao);
            gl.DeleteBuffer(vbo);
            gl.DeleteBuffer(ebo);
        });
    }

    /// <summary>The batch of the current host's window, or null.</summary>
    public static QuadBatch? Current => RenderScene.Current?.Quads;

    /// <summary>Size in pixels of what the batch draws on (set when the GUI pass opens it).</summary>
    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;

    /// <summary>True between the start and the end of the GUI pass.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Quads drawn since the pass began.</summary>
    public int QuadsDrawn { get; private set; }

    internal void Begin(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        quadCount = 0;
        runs.Clear();
        cover = null;
        QuadsDrawn = 0;
        IsOpen = true;
    }

    internal void End()
    {
        if (cover is { } colour && Kept.Repeats(vertices.AsSpan(0, quadCount * 4 * FloatsPerVertex), runs, colour, Width, Height))
        {
            if (Kept.Present())
            {
                cover = null;
                quadCount = 0;
                runs.Clear();
            }
            else
            {
                Flush();
                Kept.Keep();
            }
        }
        else
        {
            if (cover is null) Kept.Forget();
            Flush();
        }
        IsOpen = false;
    }

    /// <summary>The last composed interface, presented again for a pass that repeats the one before it (see <see cref="KeptInterface"/>).</summary>
    internal KeptInterface Kept { get; }

    /// <summary>An upright rectangle of the whole texture (white when null).</summary>
    public void Draw(Texture? texture, Rect rect, Color color) => Draw(texture, rect, new Rect(0, 0, 1, 1), color, null);

    /// <summary>An upright rectangle showing part of a texture, clipped to clip (pixels, top-left origin) when given.</summary>
    public void Draw(Texture? texture, Rect rect, Rect uv, Color color, Rect? clip)
    {
        var tl = new Vector2(rect.X, rect.Y);
        var br = new Vector2(rect.XMax, rect.YMax);
        Draw(texture, tl, new Vector2(br.X, tl.Y), br, new Vector2(tl.X, br.Y), uv, color, clip);
    }

    /// <summary>
    /// A quad by its corners in pixels (top left, top right, bottom right, bottom left of the
    /// picture), showing the texture part uv, tinted by color (multiplied), clipped to clip.
    /// </summary>
    public void Draw(Texture? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect uv, Color color, Rect? clip)
    {
        if (texture is { IsDestroyed: true }) return;
        white ??= DefaultTextures.White;
        if (ReferenceEquals(texture, white) && !white.IsDestroyed) texture = null;
        if (texture is null && Covers(topLeft, topRight, bottomRight, bottomLeft, clip))
        {
            if (color.A >= 1f)
            {
                quadCount = 0;
                runs.Clear();
                cover = new Color(color.R, color.G, color.B, 1f);
                QuadsDrawn++;
                return;
            }
            if (quadCount == 0 && cover is { } under)
            {
                cover = Over(under, color);
                QuadsDrawn++;
                return;
            }
        }
        var need = (quadCount + 1) * 4 * FloatsPerVertex;
        if (need > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        var c = clip ?? new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
        var o = quadCount * 4 * FloatsPerVertex;
        Vertex(ref o, topLeft, color, uv.X, uv.YMax, c);
        Vertex(ref o, topRight, color, uv.XMax, uv.YMax, c);
        Vertex(ref o, bottomRight, color, uv.XMax, uv.Y, c);
        Vertex(ref o, bottomLeft, color, uv.X, uv.Y, c);
        var clipped = clip is { } cut && !(cut.X <= 0f && cut.Y <= 0f && cut.XMax >= Width && cut.YMax >= Height);
        if (runs.Count > 0 && runs[^1].Texture == texture && runs[^1].Clipped == clipped)
            runs[^1] = (texture, clipped, runs[^1].First, runs[^1].Count + 1);
        else runs.Add((texture, clipped, quadCount, 1));
        quadCount++;
        QuadsDrawn++;
    }

    void Vertex(ref int o, Vector2 p, Color color, float u, float v, Rect clip)
    {
        var d = vertices;
        d[o] = p.X; d[o + 1] = p.Y;
        d[o + 2] = color.R; d[o + 3] = color.G; d[o + 4] = color.B; d[o + 5] = color.A;
        d[o + 6] = u; d[o + 7] = v;
        d[o + 8] = clip.X; d[o + 9] = clip.Y; d[o + 10] = clip.XMax; d[o + 11] = clip.YMax;
        o += FloatsPerVertex;
    }

    /// <summary>An upright rectangle over the whole target, unclipped.</summary>
    bool Covers(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Rect? clip)
    {
        if (topLeft.X != bottomLeft.X || topRight.X != bottomRight.X || topLeft.Y != topRight.Y || bottomLeft.Y != bottomRight.Y) return false;
        if (topLeft.X > 0f || topLeft.Y > 0f || bottomRight.X < Width || bottomRight.Y < Height) return false;
        return clip is not { } c || c.X <= 0f && c.Y <= 0f && c.XMax >= Width && c.YMax >= Height;
    }

    /// <summary>A translucent colour blended over an opaque one as the batch blends (the one below as the target holds it, in 8 bits).</summary>
    static Color Over(Color under, Color over)
    {
        var a = Math.Clamp(over.A, 0f, 1f);
        static float Stored(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;
        return new Color(Stored(under.R) * (1f - a) + over.R * a, Stored(under.G) * (1f - a) + over.G * a, Stored(under.B) * (1f - a) + over.B * a, 1f);
    }

    /// <summary>Runs at the start of every <see cref="Flush"/>, quads or none: the host puts the frame's scene onto the window first.</summary>
    internal Action? BeforeFlush { get; set; }

    /// <summary>Draws the collected quads now (onto whatever framebuffer is bound).</summary>
    public void Flush()
    {
        if (device.IsDisposed) return;
        BeforeFlush?.Invoke();
        Kept.ShowDeferred();
        if (cover is { } colour)
        {
            cover = null;
            device.Clear(colour, false);
        }
        if (quadCount == 0) return;
        // Looked up once: the lookup allocates.
        var shader = quadShader ??= ShaderRegistry.Builtin("Hidden/Quad");
        var plainShader = colourShader ??= ShaderRegistry.Builtin("Hidden/QuadColour");
        var uncutShader = unclippedShader ??= ShaderRegistry.Builtin("Hidden/QuadUnclipped");
        var uncutPlainShader = unclippedColourShader ??= ShaderRegistry.Builtin("Hidden/QuadColourUnclipped");
        var program = shader.Program(device, false);
        var plain = plainShader.Program(device, false);
        var uncut = uncutShader.Program(device, false);
        var uncutPlain = uncutPlainShader.Program(device, false);
        if (program is null || plain is null || uncut is null || uncutPlain is null)
        {
            quadCount = 0;
            runs.Clear();
            return;
        }
        var gl = device.Gl;
        device.BindVertexArray(vao);
        EnsureIndices(quadCount);
        gl.BindBuffer(GLEnum.ArrayBuffer, vbo);
        var bytes = (nuint)(quadCount * 4 * FloatsPerVertex * 4);
        fixed (float* p = vertices) device.FillBuffer(GLEnum.ArrayBuffer, (long)bytes, p, GLEnum.StreamDraw);
        device.ApplyState(shader.State);
        foreach (var p in (ReadOnlySpan<ShaderProgram>)[program, plain, uncut, uncutPlain])
        {
            device.UseProgram(p.Handle);
            foreach (var u in p.Properties)
            {
                if (u.Id == screenSizeId) gl.Uniform4(u.Location, (float)Width, Height, 0f, 0f);
            }
        }
        var unit = 0;
        foreach (var u in program.Properties)
        {
            if (u.Unit < 0) continue;
            unit = u.Unit;
            break;
        }
        ShaderProgram? bound = uncutPlain;
        foreach (var (texture, clipped, first, count) in runs)
        {
            var handle = texture?.Bind(device) ?? 0;
            var wanted = handle == 0 ? clipped ? plain : uncutPlain : clipped ? program : uncut;
            if (wanted != bound)
            {
                device.UseProgram(wanted.Handle);
                bound = wanted;
            }
            if (handle != 0) device.BindTexture(Math.Max(0, unit), handle);
            gl.DrawElements(GLEnum.Triangles, (uint)(count * 6), GLEnum.UnsignedInt, (void*)(first * 6 * 4));
        }
        quadCount = 0;
        runs.Clear();
    }

    void EnsureIndices(int quads)
    {
        if (quads <= indexCapacity) return;
        var capacity = Math.Max(quads, indexCapacity * 2);
        var indices = new uint[capacity * 6];
        for (var q = 0u; q < capacity; q++)
        {
            var b = q * 4;
            var i = q * 6;
            indices[i] = b; indices[i + 1] = b + 1; indices[i + 2] = b + 2;
            indices[i + 3] = b; indices[i + 4] = b + 2; indices[i + 5] = b + 3;
        }
        device.Gl.BindBuffer(GLEnum.ElementArrayBuffer, ebo);
        fixed (uint* p = indices) device.Gl.BufferData(GLEnum.ElementArrayBuffer, (nuint)(indices.Length * 4), p, GLEnum.StaticDraw);
        indexCapacity = capacity;
    }

    internal static void FlushCurrent() => Current?.Flush();
}
