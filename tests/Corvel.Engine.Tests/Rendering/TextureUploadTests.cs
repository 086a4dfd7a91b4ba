namespace Corvel.Engine.Tests;

/// <summary>
/// Textures sent to the GPU again in the middle of drawing (glyph pages that gained glyphs, a
/// picture written every frame) land in their own texture: boxes keep their colour and text its
/// letters. The pictures stay in tests/out.
/// </summary>
[Collection("OpenGL")]
public class TextureUploadTests
{
    const int W = 480, H = 200;

    static readonly Rect FirstBox = new(10, 10, 80, 40), SecondBox = new(380, 120, 80, 60), Picture = new(110, 10, 40, 40);
    static readonly Rect FirstText = new(170, 10, 200, 40), LaterText = new(10, 120, 360, 60);
    static readonly Color Background = new(0.05f, 0.08f, 0.1f, 1f), BoxColour = new(0.2f, 0.6f, 0.3f, 1f);
    static readonly Color32 BoxPixel = Color32.From(BoxColour);

    /// <summary>The picture's colour at each step, and whether the step paints it anew (sends it again).</summary>
    static readonly (Color Colour, bool Paint)[] Steps =
    [
        (new(1f, 0.2f, 0.1f, 1f), true),
        (new(1f, 0.2f, 0.1f, 1f), false),
        (new(0.1f, 0.3f, 1f, 1f), true),
        (new(1f, 0.9f, 0.2f, 1f), true),
        (new(1f, 0.9f, 0.2f, 1f), false),
    ];

    /// <summary>
    /// A box, a picture, a second box and a short label; from step 1 on also a label of letters not
    /// drawn before (the glyph page grows and is sent again right after the glyph page was the last
    /// texture sent); steps 2 and 3 paint the picture anew (the second time right after it was the
    /// last texture sent). Boxes are drawn before the texture sent again in the same frame.
    /// </summary>
    sealed class Scene : Component
    {
        public int Step;
        public bool OnlyLaterText;
        public readonly Texture2D Painted = new(8, 8, mipChain: false, name: "painted");

        protected override void OnGui()
        {
            Gui.FillRect(new Rect(0, 0, W, H), Background);
            if (OnlyLaterText)
            {
                Gui.Label(LaterText, "SETTINGS", new GuiStyle { FontSize = 40, FontStyle = FontStyle.Bold });
                return;
            }
            if (Steps[Step].Paint)
            {
                var fill = new Color[64];
                Array.Fill(fill, Steps[Step].Colour);
                Painted.SetPixels(fill);
                Painted.Apply(false);
            }
            Gui.DrawTexture(Picture, Painted);
            Gui.FillRect(FirstBox, BoxColour);
            Gui.FillRect(SecondBox, BoxColour);
            Gui.Label(FirstText, "ab", new GuiStyle { FontSize = 20 });
            if (Step > 0) Gui.Label(LaterText, "SETTINGS", new GuiStyle { FontSize = 40, FontStyle = FontStyle.Bold });
        }
    }

    static Color32 Pixel(Frame f, float guiX, float guiY) => f[(int)guiX, f.Height - 1 - (int)guiY];

    /// <summary>Pixels of the rectangle (a pixel in from its edges) that differ from the colour by more than 3 levels a channel.</summary>
    static int Off(Frame f, Rect r, Color32 c)
    {
        var n = 0;
        for (var y = (int)r.YMin + 1; y < (int)r.YMax - 1; y++)
            for (var x = (int)r.XMin + 1; x < (int)r.XMax - 1; x++)
            {
                var p = Pixel(f, x, y);
                if (Math.Abs(p.R - c.R) > 3 || Math.Abs(p.G - c.G) > 3 || Math.Abs(p.B - c.B) > 3) n++;
            }
        return n;
    }

    static int Differences(Frame a, Frame b, Rect r)
    {
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                Color32 p = Pixel(a, x, y), q = Pixel(b, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
            }
        return n;
    }

    static int Ink(Frame f, Rect r)
    {
        var n = 0;
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
                if (Pixel(f, x, y).R > 200) n++;
        return n;
    }

    [Fact]
    public void BoxesKeepTheirColourAndTextItsLettersWhenGlyphsAndPicturesAreSentAgain()
    {
        Frame reference;
        using (var host = GlTest.Host(W, H))
        {
            host.MakeCurrent();
            host.Scene.CreateObject("GUI").AddComponent<Scene>().OnlyLaterText = true;
            GlTest.Render(host);
            reference = GlTest.Render(host).Save("texture-upload-reference");
        }

        using (var host = GlTest.Host(W, H))
        {
            host.MakeCurrent();
            var scene = host.Scene.CreateObject("GUI").AddComponent<Scene>();
            var faults = new List<string>();
            Assert.True(Ink(reference, LaterText) > 1500, $"the reference label has {Ink(reference, LaterText)} pixels of ink");
            for (var step = 0; step < Steps.Length; step++)
            {
                scene.Step = step;
                var frame = GlTest.Render(host).Save($"texture-upload-{step}");
                foreach (var (name, box) in new[] { ("first", FirstBox), ("second", SecondBox) })
                {
                    if (Off(frame, box, BoxPixel) is > 0 and var off) faults.Add($"step {step}: {off} pixels of the {name} box are not its colour");
                }
                if (Off(frame, Picture, Color32.From(Steps[step].Colour)) is > 0 and var wrong) faults.Add($"step {step}: {wrong} pixels of the picture are not its new colour");
                if (GraphicsDevice.Current!.TextureStateDrift() is { } drift) faults.Add($"step {step}: {drift}");
                // The later label has every letter: it matches the same label drawn by a window that never drew anything else.
                if (step > 0 && Differences(frame, reference, LaterText) is >= 20 and var missing) faults.Add($"step {step}: {missing} pixels of the label differ from the reference");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            scene.Painted.Destroy();
        }
    }
    /// <summary>Two texels stretched across a strip: nearest filtering shows each as a flat half, linear filtering would blend them toward the middle.</summary>
    sealed class Strip : Component
    {
        public readonly Texture2D Texels = new(2, 1, mipChain: false, name: "strip") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };

        protected override void OnGui() => Gui.DrawTexture(new Rect(0, 0, 96, 16), Texels);
    }

    [Fact]
    public void APictureSentAgainKeepsItsFilterAndWrap()
    {
        using var host = GlTest.Host(96, 16);
        host.MakeCurrent();
        var strip = host.Scene.CreateObject("Strip").AddComponent<Strip>();
        foreach (var (left, right) in new[] { (new Color(1f, 0f, 0f), new Color(0f, 0f, 1f)), (new Color(0f, 1f, 0f), new Color(1f, 1f, 0f)) })
        {
            strip.Texels.SetPixels([left, right]);
            strip.Texels.Apply(false);
            var frame = GlTest.Render(host);
            // Three pixels either side of the middle: a linear filter would be a quarter of the way to the other texel's colour here.
            Assert.Equal((Color32.From(left), Color32.From(right)), (Pixel(frame, 44, 8), Pixel(frame, 51, 8)));
            Assert.Equal((Color32.From(left), Color32.From(right)), (Pixel(frame, 0, 8), Pixel(frame, 95, 8)));
        }
        strip.Texels.Destroy();
    }
}
