namespace Corvel.Engine;

public static partial class Gui
{
    /// <summary>GUI units a scroll view moves per wheel notch.</summary>
    public const float ScrollWheelStep = 20f;

    /// <summary>
    /// Opens a group: until <see cref="EndGroup"/>, (0, 0) is the rectangle's top-left corner and
    /// everything (drawing and hit-testing) is cut to the rectangle. Groups nest.
    /// </summary>
    public static void BeginGroup(Rect r)
    {
        var c = Ctx;
        c.PushGroup(r.Position, r, HashCode.Combine(GroupKind, r));
    }

    public static void EndGroup() => Ctx.PopGroup("EndGroup");

    /// <summary>
    /// Opens a scroll view showing content (its size; its position is where the content's origin
    /// lies) through viewport at a scroll position, with a vertical bar at the right edge when the
    /// content is taller than the viewport (or always). Until <see cref="EndScrollView"/>, (0, 0)
    /// is the content's top-left corner; drawing and hit-testing are cut to the viewport (less the
    /// bar), so content scrolled out of view is neither drawn nor reachable. The wheel over the
    /// viewport (<see cref="ScrollWheelStep"/> units a notch), dragging the bar's thumb and pressing
    /// the bar (a page a press) scroll. Returns the scroll position clamped to the content.
    /// There is no horizontal bar; a horizontal position is clamped and applied.
    /// </summary>
    public static Vector2 BeginScrollView(Rect viewport, Vector2 scroll, Rect content, bool alwaysShowVertical = false)
    {
        var c = Ctx;
        var e = c.Event!;
        var bar = c.Skin.VerticalScrollbar;
        var barThumb = c.Skin.VerticalScrollbarThumb;
        var showBar = alwaysShowVertical || content.Height > viewport.Height;
        var barWidth = showBar ? MathF.Min(bar.FixedWidth > 0f ? bar.FixedWidth : 12f, viewport.Width) : 0f;
        var view = new Rect(viewport.X, viewport.Y, viewport.Width - barWidth, viewport.Height);
        var maxY = MathF.Max(0f, content.Height - viewport.Height);
        var maxX = MathF.Max(0f, content.Width - view.Width);
        scroll = new Vector2(ClampScroll(scroll.X, maxX), ClampScroll(scroll.Y, maxY));

        if (e.Type == GuiEventType.ScrollWheel && c.Enabled && maxY > 0f && c.Hit(viewport))
        {
            scroll.Y = ClampScroll(scroll.Y + e.Delta.Y * ScrollWheelStep, maxY);
            e.Use();
        }

        if (showBar) scroll.Y = Scrollbar(c, e, new Rect(view.XMax, viewport.Y, barWidth, viewport.Height), scroll.Y, maxY, viewport.Height, content.Height, bar, barThumb);

        if (c.Repainting) c.AddQuad("scroll view", viewport, c.Final(c.Skin.ScrollView.Background, false));
        c.PushGroup(view.Position - scroll - content.Position, view, HashCode.Combine(ScrollViewKind, viewport));
        return scroll;
    }

    public static void EndScrollView() => Ctx.PopGroup("EndScrollView");

    static float ClampScroll(float v, float max) => float.IsFinite(v) ? MathF.Max(0f, MathF.Min(v, max)) : 0f;

    static float Scrollbar(GuiContext c, GuiEvent e, Rect track, float value, float max, float visible, float total,
        GuiStyle bar, GuiStyle thumbStyle)
    {
        var id = c.ControlId(ScrollbarKind, track, null);
        var live = c.Enabled;
        var minThumb = thumbStyle.FixedHeight > 0f ? thumbStyle.FixedHeight : 16f;
        var thumbHeight = total > 0f ? MathF.Min(track.Height, MathF.Max(minThumb, track.Height * visible / total)) : track.Height;
        var travel = track.Height - thumbHeight;
        var thumb = new Rect(track.X, track.Y + (max > 0f ? value / max : 0f) * travel, track.Width, thumbHeight);
        var hover = live && c.Hit(track);
        switch (e.Type)
        {
            case GuiEventType.MouseDown when hover && e.Button == 0:
                e.Use();
                var y = c.Pointer.Y;
                if (y >= thumb.YMin && y < thumb.YMax)
                {
                    c.HotControl = id;
                    c.HotGrab = y - thumb.Y;
                }
                else
                {
                    value = ClampScroll(value + (y < thumb.Y ? -visible : visible), max);
                }
                break;
            case GuiEventType.MouseDrag when live && c.HotControl == id:
                e.Use();
                if (travel > 0f) value = ClampScroll((c.Pointer.Y - c.HotGrab - track.Y) / travel * max, max);
                break;
            case GuiEventType.MouseUp when c.HotControl == id:
                c.HotControl = 0;
                if (live) e.Use();
                break;
            case GuiEventType.Repaint:
                var active = live && c.HotControl == id;
                c.AddQuad("scrollbar", track, c.Final(bar.BackgroundFor(false, false), true));
                c.AddQuad("scrollbar thumb", thumb, c.Final(thumbStyle.BackgroundFor(hover && c.Hit(thumb), active), true));
                break;
        }
        return value;
    }
}
