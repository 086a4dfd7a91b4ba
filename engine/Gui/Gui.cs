namespace Corvel.Engine;

/// <summary>How <see cref="Gui.DrawTexture"/> fits a picture to its rectangle.</summary>
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>
/// The immediate-mode GUI, called from <see cref="Component.OnGui"/>. Every call both draws (on
/// the repaint event) and reacts to the current event, so the same code runs on every event of
/// a frame. Rectangles are in the current GUI space: pixels with the origin top left and y down,
/// through <see cref="Matrix"/>, relative to the enclosing groups and scroll views.
///
/// Controls keep no state of their own between passes. A control's identity is its kind, its
/// rectangle, its label and the enclosing groups, so a press and the release that completes it
/// meet the same control even when other controls come and go in between. Disabled controls
/// (<see cref="Enabled"/> false) draw at half opacity and never react. A control that reacts to an
/// event uses it, so no later control (in this or any later GUI callback) sees it.
/// </summary>
public static partial class Gui
{
    const int ButtonKind = 1, SliderKind = 2, ScrollViewKind = 3, ScrollbarKind = 4, GroupKind = 5;

    static GuiContext Ctx => GuiContext.Current
        ?? throw new InvalidOperationException("GUI calls are only valid inside a GUI pass (OnGui).");

    /// <summary>The event of this pass.</summary>
    public static GuiEvent CurrentEvent => Ctx.Event!;

    public static GuiSkin Skin
    {
        get => Ctx.Skin;
        set => Ctx.Skin = value;
    }

    /// <summary>The GUI transform from GUI space to screen pixels (set it back to restore it).</summary>
    public static Matrix3x2 Matrix
    {
        get => Ctx.Matrix;
        set => Ctx.Matrix = value;
    }

    /// <summary>The tint: multiplies the colour of text, textures and boxes drawn from now on.</summary>
    public static Color Color
    {
        get => Ctx.Tint;
        set => Ctx.Tint = value;
    }

    /// <summary>Whether controls drawn from now on react to input.</summary>
    public static bool Enabled
    {
        get => Ctx.Enabled;
        set => Ctx.Enabled = value;
    }

    /// <summary>Rotates what is drawn from now on about a pivot in current GUI coordinates (positive turns +x toward +y).</summary>
    public static void RotateAroundPivot(float degrees, Vector2 pivot) => Ctx.RotateAroundPivot(degrees, pivot);

    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot) => Ctx.ScaleAroundPivot(scale, pivot);

    /// <summary>A screen point (pixels, origin top left) in the current GUI coordinates.</summary>
    public static Vector2 ScreenToGui(Vector2 screen) => Ctx.ScreenToLocal(screen);

    /// <summary>A point in the current GUI coordinates in screen pixels (origin top left).</summary>
    public static Vector2 GuiToScreen(Vector2 local) => Ctx.LocalToScreen(local);

    // ---- Text ----

    /// <summary>Text in the style (the skin's label style when none).</summary>
    public static void Label(Rect r, string? text, GuiStyle? style = null)
    {
        var c = Ctx;
        if (!c.Repainting) return;
        style ??= c.Skin.Label;
        c.AddQuad("label", r, c.Final(style.Background, false));
        c.AddText("label", r, text, style, c.Final(style.TextColor, false));
    }

    /// <summary>A changing text in the style, drawn as the same text given as a string, without a new string or layout.</summary>
    public static void Label(Rect r, GuiText text, GuiStyle? style = null)
    {
        var c = Ctx;
        if (!c.Repainting) return;
        style ??= c.Skin.Label;
        c.AddQuad("label", r, c.Final(style.Background, false));
        c.AddText("label", r, text, style, c.Final(style.TextColor, false));
    }

    /// <summary>A filled box with optional text (the skin's box style when none).</summary>
    public static void Box(Rect r, string? text = null, GuiStyle? style = null)
    {
        var c = Ctx;
        if (!c.Repainting) return;
        style ??= c.Skin.Box;
        c.AddQuad("box", r, c.Final(style.Background, false));
        c.AddText("box", r, text, style, c.Final(style.TextColor, false));
    }

    /// <summary>Fills a rectangle with a colour (times the tint).</summary>
    public static void FillRect(Rect r, Color color)
    {
        var c = Ctx;
        c.AddQuad("rect", r, c.Final(color, false));
    }

    // ---- Textures ----

    /// <summary>A plain white texture: tinted by <see cref="Color"/>, it draws boxes.</summary>
    public static Texture2D WhiteTexture => DefaultTextures.White;

    /// <summary>
    /// Draws a texture (nothing when null or destroyed), alpha-blended and multiplied by the tint:
    /// stretched over the rectangle, scaled to fit inside it (aspect kept, centred), or scaled to
    /// fill it and cropped (aspect kept, centred). imageAspect (width / height) overrides the
    /// texture's own when above 0.
    /// </summary>
    public static void DrawTexture(Rect r, Texture? texture, ScaleMode mode = ScaleMode.StretchToFill, float imageAspect = 0f)
    {
        var c = Ctx;
        if (!c.Repainting || texture is null || texture.IsDestroyed) return;
        var aspect = imageAspect > 0f ? imageAspect : (float)texture.Width / Math.Max(1, texture.Height);
        var uv = new Rect(0, 0, 1, 1);
        var rectAspect = r.Height > 0f ? r.Width / r.Height : aspect;
        switch (mode)
        {
            case ScaleMode.ScaleToFit when rectAspect > aspect:
                var w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
                break;
            case ScaleMode.ScaleToFit:
                var h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
                break;
            case ScaleMode.ScaleAndCrop when rectAspect > aspect:
                var shown = aspect / rectAspect;
                uv = new Rect(0, (1f - shown) / 2f, 1, shown);
                break;
            case ScaleMode.ScaleAndCrop:
                var across = rectAspect / aspect;
                uv = new Rect((1f - across) / 2f, 0, across, 1);
                break;
        }
        c.AddQuad("texture", r, c.Final(Color.White, false), uv, texture);
    }

    /// <summary>Draws part of a texture (uv: 0..1 with the origin at the picture's top left) over the rectangle.</summary>
    public static void DrawTextureWithTexCoords(Rect r, Texture? texture, Rect uv)
    {
        var c = Ctx;
        if (!c.Repainting || texture is null || texture.IsDestroyed) return;
        c.AddQuad("texture", r, c.Final(Color.White, false), uv, texture);
    }

    // ---- Button ----

    /// <summary>
    /// A push button: true on the event that completes a click, a press and a release of the
    /// left button (or the touch that drives the mouse) both on this button.
    /// </summary>
    public static bool Button(Rect r, string? text, GuiStyle? style = null)
    {
        var c = Ctx;
        var e = c.Event!;
        style ??= c.Skin.Button;
        var id = c.ControlId(ButtonKind, r, text);
        var live = c.Enabled;
        var hover = live && c.Hit(r);
        switch (e.Type)
        {
            case GuiEventType.MouseDown when hover && e.Button == 0:
                c.HotControl = id;
                e.Use();
                break;
            case GuiEventType.MouseDrag when live && c.HotControl == id:
                e.Use();
                break;
            case GuiEventType.MouseUp when c.HotControl == id:
                c.HotControl = 0;
                if (!live) break;
                e.Use();
                return hover;
            case GuiEventType.Repaint:
                var active = live && c.HotControl == id;
                c.AddQuad("button", r, c.Final(style.BackgroundFor(hover, active), true));
                c.AddText("button", r, text, style, c.Final(style.TextColor, true));
                break;
        }
        return false;
    }

    // ---- Slider ----

    /// <summary>
    /// A horizontal slider from left to right (either may be the larger) with a draggable thumb.
    /// Pressing the track moves the thumb under the pointer and starts a drag. The value comes
    /// back unchanged (not even clamped) unless the slider is being pressed or dragged.
    /// </summary>
    public static float HorizontalSlider(Rect r, float value, float left, float right, GuiStyle? slider = null, GuiStyle? thumb = null)
    {
        var c = Ctx;
        var e = c.Event!;
        slider ??= c.Skin.HorizontalSlider;
        thumb ??= c.Skin.HorizontalSliderThumb;
        var id = c.ControlId(SliderKind, r, null);
        var live = c.Enabled;
        var thumbWidth = MathF.Min(thumb.FixedWidth > 0f ? thumb.FixedWidth : r.Height, r.Width);
        var travel = r.Width - thumbWidth;
        var t = left == right || !float.IsFinite(value) ? 0f : Maths.Clamp01((value - left) / (right - left));
        var thumbRect = new Rect(r.X + t * travel, r.Y, thumbWidth, r.Height);
        var hover = live && c.Hit(r);
        switch (e.Type)
        {
            case GuiEventType.MouseDown when hover && e.Button == 0:
                c.HotControl = id;
                var p = c.Pointer.X;
                c.HotGrab = p >= thumbRect.XMin && p < thumbRect.XMax ? p - thumbRect.X : thumbWidth / 2f;
                e.Use();
                return ValueAt(p - c.HotGrab);
            case GuiEventType.MouseDrag when live && c.HotControl == id:
                e.Use();
                return ValueAt(c.Pointer.X - c.HotGrab);
            case GuiEventType.MouseUp when c.HotControl == id:
                c.HotControl = 0;
                if (live) e.Use();
                break;
            case GuiEventType.Repaint:
                var active = live && c.HotControl == id;
                var track = slider.FixedHeight > 0f
                    ? new Rect(r.X, r.Y + (r.Height - slider.FixedHeight) / 2f, r.Width, slider.FixedHeight)
                    : r;
                c.AddQuad("slider", track, c.Final(slider.BackgroundFor(hover, active), true));
                var thumbHover = hover && c.Hit(thumbRect);
                var thumbDrawn = thumb.FixedHeight > 0f
                    ? new Rect(thumbRect.X, r.Y + (r.Height - thumb.FixedHeight) / 2f, thumbWidth, thumb.FixedHeight)
                    : thumbRect;
                c.AddQuad("slider thumb", thumbDrawn, c.Final(thumb.BackgroundFor(thumbHover, active), true));
                break;
        }
        return value;

        float ValueAt(float thumbX) => travel <= 0f ? left : left + Maths.Clamp01((thumbX - r.X) / travel) * (right - left);
    }
}
