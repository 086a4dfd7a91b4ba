/*
 * Draws GUI scenes in a hidden window, reads the pixels back and judges them by sampling or
 * counting colours. Each scene is a component whose OnGui paints an opaque background and then its
 * controls; a test adds one to a fresh host, renders, and reads the frame through Pixel, which
 * turns GUI coordinates into the frame's bottom-up rows. Showcase and OutlinedOverSand publish
 * their rectangles so that drawing and checking use the same positions, and the colour thresholds
 * rest on what the scenes paint. The click test also sends input: it queues SDL events, renders
 * again and reads the value the slider stored.
 */
namespace Corvel.Engine.Tests;

/// <summary>The GUI drawn in a real (hidden, offscreen) window and read back; the pictures stay in tests/out.</summary>
[Collection("OpenGL")]
public class GuiRenderTests
{
    const int W = 640, H = 360;
    /// <summary>
    /// Must match Plain index for index: each accented letter is one char, so both strings have 28
    /// and only the six marked letters differ.
    /// </summary>
    const string Vietnamese = "Tiếng Việt: Xây dựng nhà máy";
    const string Plain = "Tieng Viet: Xay dung nha may";

    static readonly Color Orange = new(1f, 0.55f, 0.1f, 1f);

    /// <summary>The picture of the test: labels in both faces, a rotated box, a slider, a clipped scroll view.</summary>
    public sealed class Showcase : Component
    {
        public static readonly Rect VietnameseRect = new(20, 20, 420, 40);
        public static readonly Rect PlainRect = new(20, 290, 420, 40);
        public static readonly Rect Box = new(420, 130, 120, 60);
        public static readonly Rect Slider = new(20, 200, 300, 20);
        /// <summary>
        /// Passed to the slider and overwritten with its result in every OnGui, so a test sees both
        /// an untouched value and a dragged one here.
        /// </summary>
        public float SliderValue = 0.25f;

        protected override void OnGui()
        {
            Gui.FillRect(new Rect(0, 0, W, H), new Color(0.05f, 0.08f, 0.1f, 1f));
            var big = new GuiStyle(Gui.Skin.Label) { FontSize = 28 };
            var bold = new GuiStyle(big) { FontStyle = FontStyle.Bold, FontSize = 22 };
            Gui.Label(VietnameseRect, Vietnamese, big);
            Gui.Label(new Rect(20, 70, 600, 30), "Bold: " + Vietnamese, bold);
            Gui.Label(new Rect(20, 110, 380, 30), "English: Build a factory", bold);
            var small = new GuiStyle(Gui.Skin.Label) { FontSize = 13, WordWrap = true };
            Gui.Label(new Rect(20, 145, 380, 50), "Đường đi ngắn nhất — the shortest path; every mark of ỗ, ự, ẫ and ẹ shows.", small);
            Gui.Label(PlainRect, Plain, big);

            // The rotation and the tint are GUI-wide state: without putting back both the matrix
            // and white, the slider and the list below would be drawn turned and orange.
            var saved = Gui.Matrix;
            Gui.RotateAroundPivot(30, Box.Center);
            Gui.Color = Orange;
            Gui.DrawTexture(Box, Gui.WhiteTexture);
            Gui.Color = Color.White;
            Gui.Matrix = saved;

            SliderValue = Gui.HorizontalSlider(Slider, SliderValue, 0, 1);

            // Scrolled down by 30, the 100-high view shows content from 30 to 130: row 0 (0 to 26)
            // is hidden, rows 1 to 3 are whole, and row 4 (120 to 146) is cut at the bottom edge.
            Gui.BeginScrollView(new Rect(450, 230, 170, 100), new Vector2(0, 30), new Rect(0, 0, 150, 300));
            for (var i = 0; i < 10; i++) Gui.Button(new Rect(0, i * 30, 150, 26), "Dòng " + (i + 1));
            Gui.EndScrollView();
        }
    }

    static WindowedHost Window() => GlTest.Host(W, H);

    /// <summary>A pixel by GUI coordinates (origin top left).</summary>
    static Color32 Pixel(Frame f, float guiX, float guiY) => f[(int)guiX, f.Height - 1 - (int)guiY];

    /// <summary>
    /// The background sums to about 59 and white text to 765, so 450 takes in the strokes and the
    /// stronger part of their soft edges.
    /// </summary>
    static bool Bright(Color32 c) => c.R + c.G + c.B > 450;

    /// <summary>
    /// Counts bright pixels with the right and bottom edges excluded, so adjoining rectangles share
    /// no pixel.
    /// </summary>
    static int Ink(Frame f, Rect guiRect)
    {
        var n = 0;
        for (var y = (int)guiRect.YMin; y < (int)guiRect.YMax; y++)
            for (var x = (int)guiRect.XMin; x < (int)guiRect.XMax; x++)
                if (Bright(Pixel(f, x, y))) n++;
        return n;
    }

    static bool IsOrange(Color32 c) => c.R > 200 && c.G is > 100 and < 180 && c.B < 60;

    [Fact]
    public void LabelsInBothFacesARotatedBoxAndASliderAreDrawn()
    {
        using var host = Window();
        host.MakeCurrent();
        var showcase = host.Scene.CreateObject("GUI").AddComponent<Showcase>();
        GlTest.Render(host);
        var frame = GlTest.Render(host).Save("gui-showcase");

        // Every marked letter of the Vietnamese line shows its marks: the plain line has the same
        // advances, so column for column the marked line has ink the plain line lacks.
        var style = new GuiStyle { FontSize = 28 };
        // The font size has to stay that of the big style in Showcase, since these glyph positions
        // are used to find letters in the drawn picture.
        var marked = style.Layout(Vietnamese, 0).Lines[0];
        var plain = style.Layout(Plain, 0).Lines[0];
        Assert.Equal(plain.GlyphX, marked.GlyphX);
        // Guards the comparison below: if the plain line were not drawn, all the ink of a marked
        // letter would count as marks and the loop would pass.
        Assert.True(Ink(frame, Showcase.PlainRect) > 1000);
        for (var i = 0; i < Vietnamese.Length; i++)
        {
            if (Vietnamese[i] == Plain[i]) continue;
            var x0 = (int)(Showcase.VietnameseRect.X + marked.GlyphX[i]);
            // A letter's columns run to the start of the next glyph, or to the line's width for
            // the last one.
            var x1 = (int)(Showcase.VietnameseRect.X + (i + 1 < marked.GlyphX.Count ? marked.GlyphX[i + 1] : marked.Width));
            var extra = 0;
            for (var y = 0; y < (int)Showcase.VietnameseRect.Height; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var withMarks = Bright(Pixel(frame, x, Showcase.VietnameseRect.Y + y));
                    var without = Bright(Pixel(frame, x - Showcase.VietnameseRect.X + Showcase.PlainRect.X, Showcase.PlainRect.Y + y));
                    if (withMarks && !without) extra++;
                }
            Assert.True(extra >= 6, $"\"{Vietnamese[i]}\" shows {extra} pixels of marks");
        }

        // The box turned 30° about its centre: the centre is orange, the unturned corners are not,
        // and the turned corner beyond the old outline is.
        var c = Showcase.Box.Center;
        Assert.True(IsOrange(Pixel(frame, c.X, c.Y)));
        // This point lies (-57, -27) from the centre; turned back by 30° its x is about -62.9,
        // just outside the half width of 60.
        Assert.False(IsOrange(Pixel(frame, Showcase.Box.XMin + 3, Showcase.Box.YMin + 3)));
        Assert.False(IsOrange(Pixel(frame, Showcase.Box.XMax - 3, Showcase.Box.YMax - 3)));
        // Four pixels inside the corner, (56, 26) turns to about (35.5, 50.5), which is pixel
        // (515, 210), below the unturned box's bottom edge at 190.
        var corner = c + Rotate(new Vector2(Showcase.Box.Width / 2 - 4, Showcase.Box.Height / 2 - 4), 30);
        Assert.True(IsOrange(Pixel(frame, corner.X, corner.Y)));

        // The slider thumb sits a quarter along its track.
        var thumbWidth = new GuiSkin().HorizontalSliderThumb.FixedWidth;
        // The thumb's centre travels the track's width less one thumb width, starting half a thumb
        // in from the left.
        var thumbX = Showcase.Slider.X + 0.25f * (Showcase.Slider.Width - thumbWidth) + thumbWidth / 2;
        Assert.True(Pixel(frame, thumbX, Showcase.Slider.Center.Y).R > 150);
        Assert.True(Pixel(frame, Showcase.Slider.XMax - 20, Showcase.Slider.Center.Y).R < 100);
        Assert.Equal(0.25f, showcase.SliderValue);
    }

    /// <summary>Draws a short line under a GUI scale, as the interface's canvas does.</summary>
    public sealed class Scaled : Component
    {
        public float Scale = 3f;

        protected override void OnGui()
        {
            Gui.FillRect(new Rect(0, 0, W, H), new Color(0.05f, 0.08f, 0.1f, 1f));
            // Set after the background, whose size is already in pixels, and before the labels:
            // the first label's (4, 4) lands on pixel (12, 12).
            Gui.Matrix = Matrix3x2.CreateScale(Scale);
            Gui.Label(new Rect(4, 4, 200, 20), "Đã lưu nhóm ỗ ự ẫ ẹ ế", new GuiStyle { FontSize = 13 });
            Gui.Label(new Rect(4, 24, 200, 20), "CÀI ĐẶT TRẬN ĐẤU", new GuiStyle { FontSize = 13, FontStyle = FontStyle.Bold });
            Gui.RotateAroundPivot(-10, new Vector2(120, 60));
            Gui.Label(new Rect(4, 50, 200, 20), "Góc nghiêng −10°", new GuiStyle { FontSize = 13 });
        }
    }

    [Fact]
    public void TextUnderAGuiScaleIsRasterisedAtItsPixelSize()
    {
        using var host = Window();
        host.MakeCurrent();
        host.Scene.CreateObject("GUI").AddComponent<Scaled>();
        GlTest.Render(host);
        var frame = GlTest.Render(host).Save("gui-scaled-text");
        // Thirteen units at scale 3 are 39 pixels: the first line's ink spans most of that height.
        var rows = Enumerable.Range(0, 60).Where(y => Enumerable.Range(12, 500).Any(x => Bright(Pixel(frame, x, 12 + y)))).ToList();
        // The 60 rows scanned from pixel 12 are the first label's 20 units at scale 3; the second
        // label starts at pixel 72 and adds nothing.
        Assert.InRange(rows.Count, 32, 60);
    }

    [Fact]
    public void AClickPushedThroughSdlMovesTheSlider()
    {
        using var host = Window();
        host.MakeCurrent();
        var showcase = host.Scene.CreateObject("GUI").AddComponent<Showcase>();
        GlTest.Render(host);
        var r = Showcase.Slider;
        var thumbWidth = new GuiSkin().HorizontalSliderThumb.FixedWidth;
        // Window units equal pixels here (no dense display in the offscreen driver).
        var x = (int)(r.X + thumbWidth / 2 + 0.75f * (r.Width - thumbWidth));
        // No flip is needed, as SDL's mouse positions and the GUI both count from the top left.
        var y = (int)r.Center.Y;
        // Motion, press and release are queued together, so the single frame that follows has to
        // carry out the whole click.
        SdlEventBytes.Push(SdlEventBytes.Motion(x, y));
        SdlEventBytes.Push(SdlEventBytes.MouseButton(true, 1, x, y));
        SdlEventBytes.Push(SdlEventBytes.MouseButton(false, 1, x, y));
        GlTest.Render(host);
        // Cutting x to a whole pixel can lose about 0.003 of the value, hence two decimals.
        Assert.Equal(0.75f, showcase.SliderValue, 2);
    }

    /// <summary>The same teal label twice over a light sand ground, the second with a dark outline.</summary>
    public sealed class OutlinedOverSand : Component
    {
        public static readonly Rect Plain = new(20, 20, 400, 30), Outlined = new(20, 70, 400, 30);
        public static readonly Color Sand = new(0.82f, 0.66f, 0.4f, 1f), Teal = new(0.13f, 0.83f, 0.8f, 1f);

        protected override void OnGui()
        {
            Gui.FillRect(new Rect(0, 0, W, H), Sand);
            var style = new GuiStyle { FontSize = 13, TextColor = Teal };
            Gui.Label(Plain, "FPS  60   CPU  12.5%   5,000  ALLOY", style);
            // Copies the plain style and changes the outline alone, so any difference between the
            // two labels comes from it.
            Gui.Label(Outlined, "FPS  60   CPU  12.5%   5,000  ALLOY", new GuiStyle(style) { TextOutline = new Color(0.01f, 0.03f, 0.035f, 0.9f) });
        }
    }

    [Fact]
    public void AnOutlinedTextIsRingedInItsOutlineColourAndKeepsItsInk()
    {
        using var host = Window();
        host.MakeCurrent();
        host.Scene.CreateObject("GUI").AddComponent<OutlinedOverSand>();
        GlTest.Render(host);
        var frame = GlTest.Render(host).Save("gui-outlined-text");
        // Sand sums to about 479 and teal to 449, so no blend of the two gets near 120, while the
        // outline at 0.9 over sand comes to about 65.
        static bool Dark(Color32 c) => c.R + c.G + c.B < 120;
        static bool TealInk(Color32 c) => c.G > 150 && c.B > 150 && c.R < 110;
        int Count(Rect r, Func<Color32, bool> what)
        {
            var n = 0;
            for (var y = (int)r.YMin; y < (int)r.YMax; y++)
                for (var x = (int)r.XMin; x < (int)r.XMax; x++)
                    if (what(Pixel(frame, x, y))) n++;
            return n;
        }
        Assert.Equal(0, Count(OutlinedOverSand.Plain, Dark));
        var ring = Count(OutlinedOverSand.Outlined, Dark);
        Assert.True(ring > 300, $"{ring} dark pixels around the outlined text");
        // Teal blended evenly with sand has a red of about 121 and is left out, so this counts the
        // solid part of the strokes. More than 100 such pixels are required, or the ratio below
        // could hold with no text drawn.
        var plainInk = Count(OutlinedOverSand.Plain, TealInk);
        var outlinedInk = Count(OutlinedOverSand.Outlined, TealInk);
        // The ring covers the glyphs' soft edges only (they blend with it instead of with the sand), not their ink.
        Assert.True(plainInk > 100 && outlinedInk >= plainInk * 0.7f, $"teal ink: {plainInk} plain, {outlinedInk} outlined");
    }

    /// <summary>
    /// With y pointing down, a positive angle turns clockwise on screen, the direction the box test
    /// expects of RotateAroundPivot.
    /// </summary>
    static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }
}
