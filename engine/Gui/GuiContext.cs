namespace Corvel.Engine;

/// <summary>
/// The state of the immediate-mode GUI of one screen: the event being handled, the GUI
/// transform, tint and enabled flag, the stack of groups and scroll views, the control that is
/// pressed or dragged, the skin, and the draw calls of the last repaint. A host owns one; tests
/// make their own and feed it events (<see cref="RunFrame(IEnumerable{GuiEvent}, Action, Vector2?)"/>) without any window.
///
/// One frame: a pass per queued input event, in arrival order, then a layout pass and exactly
/// one repaint pass, which alone draws (<see cref="DrawList"/>). Before each GUI callback the
/// transform, tint, enabled flag and group stack are reset. The static <see cref="Gui"/> calls
/// work on the context whose pass runs on the calling thread.
/// </summary>
public sealed class GuiContext
{
    [ThreadStatic] static GuiContext? current;

    readonly List<GuiDrawCall> drawList = [];
    // Draw calls and the layout and repaint events are reused frame after frame, so a steady
    // interface allocates nothing per frame.
    readonly List<GuiDrawCall> callPool = [];
    readonly GuiEvent layoutEvent = GuiEvent.Layout(default), repaintEvent = GuiEvent.Repaint(default);
    readonly List<Group> groups = [];
    Matrix3x2 matrix = Matrix3x2.Identity, inverse = Matrix3x2.Identity;
    bool invertible = true;

    // The pressed control and where on it the pointer took hold (sliders, scroll bars).
    internal int HotControl;
    internal float HotGrab;

    public GuiContext(int screenWidth = 1280, int screenHeight = 720)
    {
        SetScreenSize(screenWidth, screenHeight);
    }

    /// <summary>The context whose pass runs on this thread, or null.</summary>
    public static GuiContext? Current => current;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public GuiSkin Skin { get; set; } = new();

    /// <summary>The pointer in screen pixels, origin top left; layout and repaint events carry it.</summary>
    public Vector2 MouseScreenPosition { get; set; }

    /// <summary>Draw calls of the last repaint, in drawing order.</summary>
    public IReadOnlyList<GuiDrawCall> DrawList => drawList;

    /// <summary>GUI passes run by the last frame (input events + layout + repaint).</summary>
    public int PassesLastFrame { get; private set; }

    internal GuiEvent? Event { get; private set; }

    internal bool Repainting => Event?.Type == GuiEventType.Repaint;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Runs one frame: pass once per event of events, in order, then a layout and a repaint pass.
    /// Mouse events move <see cref="MouseScreenPosition"/>; pointer, when given, is where the
    /// pointer ended the frame (layout and repaint see it). A pass that throws is logged and the
    /// frame goes on.
    /// </summary>
    public void RunFrame(IEnumerable<GuiEvent> events, Action pass, Vector2? pointer = null)
    {
        var previous = current;
        current = this;
        try
        {
            PassesLastFrame = 0;
            if (events is IReadOnlyList<GuiEvent> list)
            {
                // Indexed, so a frame's events cost no enumerator.
                for (var i = 0; i < list.Count; i++) RunInputPass(list[i], pass);
            }
            else
            {
                foreach (var e in events) RunInputPass(e, pass);
            }
            if (pointer is { } p) MouseScreenPosition = p;
            RunPass(layoutEvent.Again(MouseScreenPosition), pass);
            drawList.Clear();
            RunPass(repaintEvent.Again(MouseScreenPosition), pass);
        }
        finally
        {
            Event = null;
            current = previous;
        }
    }

    void RunInputPass(GuiEvent e, Action pass)
    {
        if (e.OriginalType is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag or GuiEventType.ScrollWheel)
            MouseScreenPosition = e.ScreenPosition;
        RunPass(e, pass);
        // A release ends every press, also one whose control was not drawn this time.
        if (e.OriginalType == GuiEventType.MouseUp) HotControl = 0;
    }

    /// <summary>Runs one frame with these events (tests).</summary>
    public void RunFrame(Action pass, params GuiEvent[] events) => RunFrame((IEnumerable<GuiEvent>)events, pass);

    void RunPass(GuiEvent e, Action pass)
    {
        Event = e;
        PassesLastFrame++;
        BeginCallback();
        try
        {
            pass();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "GUI pass");
        }
    }

    /// <summary>Resets the per-callback state: identity transform, white tint, enabled, no groups.</summary>
    internal void BeginCallback()
    {
        Matrix = Matrix3x2.Identity;
        Tint = Color.White;
        Enabled = true;
        groups.Clear();
    }

    // ---- State ----

    public Matrix3x2 Matrix
    {
        get => matrix;
        set
        {
            matrix = value;
            invertible = Matrix3x2.Invert(value, out inverse);
        }
    }

    public Color Tint { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;

    /// <summary>Turns the GUI about a pivot given in current GUI coordinates; positive degrees turn +x toward +y.</summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        var p = pivot + Origin;
        Matrix = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f), p) * matrix;
    }

    /// <summary>Scales the GUI about a pivot given in current GUI coordinates.</summary>
    public void ScaleAroundPivot(Vector2 scale, Vector2 pivot)
    {
        var p = pivot + Origin;
        Matrix = Matrix3x2.CreateScale(scale, p) * matrix;
    }

    // ---- Spaces ----

    /// <summary>Where the current group's (0, 0) lies in GUI space.</summary>
    internal Vector2 Origin => groups.Count == 0 ? Vector2.Zero : groups[^1].Origin;

    /// <summary>The GUI-space clip of the current group, null at the top level.</summary>
    internal Rect? Clip => groups.Count == 0 ? null : groups[^1].Clip;

    internal int GroupKey => groups.Count == 0 ? 0 : groups[^1].Key;

    /// <summary>A screen point (pixels, origin top left) in GUI space; NaN when the transform cannot be inverted.</summary>
    internal Vector2 ScreenToGuiSpace(Vector2 screen) => invertible ? Vector2.Transform(screen, inverse) : new Vector2(float.NaN);

    /// <summary>A screen point in the coordinates of the current group.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => ScreenToGuiSpace(screen) - Origin;

    /// <summary>A point of the current group in screen pixels, origin top left.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local + Origin, matrix);

    /// <summary>A rectangle of the current group in GUI space.</summary>
    internal Rect ToGuiSpace(Rect local) => new(local.X + Origin.X, local.Y + Origin.Y, local.Width, local.Height);

    /// <summary>The pointer of the current event in the current group.</summary>
    internal Vector2 Pointer => ScreenToLocal(Event?.ScreenPosition ?? MouseScreenPosition);

    /// <summary>The pointer lies in the local rectangle and inside every enclosing clip.</summary>
    internal bool Hit(Rect local)
    {
        var p = ScreenToGuiSpace(Event?.ScreenPosition ?? MouseScreenPosition);
        if (Clip is { } clip && !clip.Contains(p)) return false;
        return ToGuiSpace(local).Contains(p);
    }

    /// <summary>An id for a control kept across passes: kind, rectangle, label and the enclosing groups, not call order.</summary>
    internal int ControlId(int kind, Rect local, string? label) => HashCode.Combine(GroupKey, kind, local, label) | 1;

    // ---- Groups ----

    readonly record struct Group(Vector2 Origin, Rect Clip, int Key);

    /// <summary>Opens a group whose (0, 0) is at offset in local space, clipped to clipLocal (also local).</summary>
    internal void PushGroup(Vector2 offset, Rect clipLocal, int key)
    {
        var clip = ToGuiSpace(clipLocal);
        if (Clip is { } outer) clip = Intersect(outer, clip);
        groups.Add(new Group(Origin + offset, clip, HashCode.Combine(GroupKey, key)));
    }

    internal void PopGroup(string what)
    {
        if (groups.Count == 0) throw new InvalidOperationException($"{what} without a matching begin.");
        groups.RemoveAt(groups.Count - 1);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Max(x0, MathF.Min(a.XMax, b.XMax));
        var y1 = MathF.Max(y0, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    // ---- Drawing (repaint only) ----

    /// <summary>The final colour of something drawn: times the tint, half alpha for a disabled control.</summary>
    internal Color Final(Color c, bool control)
    {
        var f = c * Tint;
        if (control && !Enabled) f.A *= 0.5f;
        return f;
    }

    internal void AddQuad(string source, Rect local, Color color, Rect? uv = null, object? texture = null)
    {
        if (!Repainting || color.A <= 0f) return;
        var call = NextCall();
        call.Kind = GuiDrawKind.Quad;
        call.Source = source;
        call.Rect = ToGuiSpace(local);
        call.Matrix = matrix;
        call.Clip = Clip;
        call.Color = color;
        call.Uv = uv ?? new Rect(0, 0, 1, 1);
        call.TextureObject = texture;
        call.Text = null;
        call.Layout = null;
        call.Outline = Color.Clear;
    }

    /// <summary>Draws text in a local rectangle by the style (padding, alignment, wrapping, clipping).</summary>
    internal void AddText(string source, Rect local, string? text, GuiStyle style, Color color)
    {
        if (!Repainting || string.IsNullOrEmpty(text) || color.A <= 0f) return;
        var rect = ToGuiSpace(local);
        var call = AddText(source, rect, style.Layout(text, rect.Width), style, color);
        call.Text = text;
    }

    /// <summary>Draws a changing text as <see cref="AddText(string, Rect, string?, GuiStyle, Color)"/> draws the same string.</summary>
    internal void AddText(string source, Rect local, GuiText text, GuiStyle style, Color color)
    {
        if (!Repainting || text.Length == 0 || color.A <= 0f) return;
        var rect = ToGuiSpace(local);
        var call = AddText(source, rect, style.Layout(text, rect.Width), style, color);
        call.Buffer = text;
    }

    GuiDrawCall AddText(string source, Rect rect, TextLayout layout, GuiStyle style, Color color)
    {
        var content = style.Padding.Shrink(rect);
        var row = (int)style.Alignment / 3;
        var column = (int)style.Alignment % 3;
        var top = row switch
        {
            0 => content.Y,
            1 => content.Y + (content.Height - layout.Height) / 2f,
            _ => content.YMax - layout.Height,
        };
        var call = NextCall();
        var origins = call.Origins(layout.Lines.Count);
        for (var i = 0; i < origins.Length; i++)
        {
            var w = layout.Lines[i].Width;
            var x = column switch
            {
                0 => content.X,
                1 => content.X + (content.Width - w) / 2f,
                _ => content.XMax - w,
            };
            origins[i] = new Vector2(x, top + i * layout.LineHeight);
        }
        var clip = Clip;
        if (style.Clipping == TextClipping.Clip) clip = clip is { } c ? Intersect(c, content) : content;
        call.Kind = GuiDrawKind.Text;
        call.Source = source;
        call.Rect = rect;
        call.Matrix = matrix;
        call.Clip = clip;
        call.Color = color;
        call.Uv = new Rect(0, 0, 1, 1);
        call.TextureObject = null;
        call.Layout = layout;
        var outline = style.TextOutline;
        outline.A *= color.A;
        call.Outline = outline;
        return call;
    }

    /// <summary>The next draw call of this repaint, reused from an earlier one when there is one.</summary>
    GuiDrawCall NextCall()
    {
        var i = drawList.Count;
        if (i == callPool.Count) callPool.Add(new GuiDrawCall());
        var call = callPool[i];
        drawList.Add(call);
        return call;
    }
}
