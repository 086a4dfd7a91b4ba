namespace Corvel.Engine.Tests;

/// <summary>
/// A GUI pass that covers the window and repeats the one before it is presented from the kept picture: the
/// same pixels as drawing it, and any change (a hover from SDL's queue, a value, a texture's pixels, another texture, the
/// window's size) drawn anew.
/// </summary>
[Collection(GlCollection.Name)]
public class KeptInterfaceTests
{
    const int W = 320, H = 200;
    static readonly Rect ButtonRect = new(20, 120, 140, 40);

    /// <summary>A menu over the whole window: a background, a translucent card, text, a button, a picture and a clipped list.</summary>
    sealed class Menu : Component
    {
        public float Slider = 0.25f;
        public Texture2D? Picture;
        public bool Covers = true;
        public int Height = H;

        protected override void OnGui()
        {
            if (Covers) Gui.FillRect(new Rect(0, 0, W, Height), new Color(0.05f, 0.08f, 0.1f, 1f));
            Gui.FillRect(new Rect(10, 10, 300, 100), new Color(0.3f, 0.5f, 0.7f, 0.45f));
            Gui.Label(new Rect(20, 15, 280, 30), "Tiếng Việt: Xây dựng", new GuiStyle(Gui.Skin.Label) { FontSize = 20 });
            Gui.Button(ButtonRect, "Start");
            Slider = Gui.HorizontalSlider(new Rect(20, 60, 200, 20), Slider, 0, 1);
            if (Picture is not null) Gui.DrawTexture(new Rect(240, 120, 60, 60), Picture);
            Gui.BeginScrollView(new Rect(180, 120, 50, 60), new Vector2(0, 10), new Rect(0, 0, 40, 200));
            for (var i = 0; i < 6; i++) Gui.Button(new Rect(0, i * 30, 40, 26), "" + i);
            Gui.EndScrollView();
        }
    }

    static (WindowedHost Host, Menu Menu) Open()
    {
        var host = GlTest.Host(W, H);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero, Color.Red);
        var menu = host.Scene.CreateObject("Menu").AddComponent<Menu>();
        menu.Picture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { FilterMode = FilterMode.Point };
        Paint(menu.Picture, Color.Green);
        return (host, menu);
    }

    static void Paint(Texture2D t, Color c)
    {
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++)
                t.SetPixel(x, y, c);
        t.Apply(false);
    }

    /// <summary>The frame as the batch draws it with nothing kept, in the same state.</summary>
    static Frame Drawn(WindowedHost host)
    {
        host.KeepsRepeatedInterface = false;
        var f = GlTest.Render(host);
        Assert.False(host.InterfaceReused);
        host.KeepsRepeatedInterface = true;
        return f;
    }

    /// <summary>Frames until one is presented from the kept picture (the third in a row with one list).</summary>
    static Frame Reused(WindowedHost host)
    {
        for (var i = 0; i < 3; i++)
        {
            var f = GlTest.Render(host);
            if (host.InterfaceReused) return f;
        }
        throw new Xunit.Sdk.XunitException("No frame was presented from the kept interface.");
    }

    static int Differing(Frame a, Frame b)
    {
        var n = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2]) n++;
        return n;
    }

    [Fact]
    public void A_repeated_pass_shows_exactly_the_pixels_it_would_draw_and_a_change_is_drawn_anew()
    {
        var (window, menu) = Open();
        using var host = window;
        var drawn = Drawn(host).Save("kept-interface-drawn");
        var kept = Reused(host).Save("kept-interface-reused");
        Assert.Equal(0, Differing(drawn, kept));
        Assert.True(Reused(host) is { } again && Differing(drawn, again) == 0);

        // A value: the slider's thumb moves in the very next frame.
        menu.Slider = 0.9f;
        var moved = GlTest.Render(host);
        Assert.False(host.InterfaceReused);
        Assert.True(Differing(drawn, moved) > 50, $"{Differing(drawn, moved)} pixels changed");
        Assert.Equal(0, Differing(Drawn(host), moved));
        Assert.Equal(0, Differing(moved, Reused(host)));

        // A texture's pixels: the same quads, a new content version.
        Paint(menu.Picture!, Color.Blue);
        var repainted = GlTest.Render(host);
        Assert.False(host.InterfaceReused);
        Assert.True(repainted[270, H - 150].B > 200 && repainted[270, H - 150].G < 50, $"the picture shows {repainted[270, H - 150]}");
        Assert.Equal(0, Differing(repainted, Reused(host)));

        // Another texture under the same quads.
        var other = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: false) { FilterMode = FilterMode.Point };
        Paint(other, new Color(1f, 0f, 1f));
        menu.Picture = other;
        var swapped = GlTest.Render(host);
        Assert.False(host.InterfaceReused);
        Assert.True(swapped[270, H - 150].R > 200 && swapped[270, H - 150].G < 50, $"the picture shows {swapped[270, H - 150]}");
        Assert.Equal(0, Differing(swapped, Reused(host)));
    }

    [Fact]
    public void A_window_made_taller_draws_the_same_pass_anew_and_keeps_it_at_its_new_size()
    {
        var (window, menu) = Open();
        using var host = window;
        // The background reaches past the window, so the pass's quads are the same at either height.
        menu.Height = H + 40;
        Reused(host);

        host.SetWindowSize(W, H + 40);

        var first = GlTest.Render(host);
        Assert.False(host.InterfaceReused);
        Assert.Equal(H + 40, first.Height);
        var drawn = Drawn(host).Save("kept-interface-taller-drawn");
        Assert.Equal(0, Differing(drawn, first));
        Assert.Equal(0, Differing(drawn, Reused(host).Save("kept-interface-taller-reused")));
    }

    [Fact]
    public void A_mouse_motion_from_SDLs_queue_over_the_button_changes_the_next_frame_and_what_is_kept()
    {
        var (window, _) = Open();
        using var host = window;
        var script = new SdlScript(host);
        script.Move(new Vector2(300, 10));
        var away = Reused(host).Save("kept-interface-away");

        // SdlScript takes positions from the bottom left; the button's rectangle is the GUI's, from the top left.
        script.Move(new Vector2(ButtonRect.Center.X, H - ButtonRect.Center.Y));
        var hovered = GlTest.Render(host).Save("kept-interface-hovered");
        Assert.False(host.InterfaceReused);
        var inButton = 0;
        for (var y = (int)ButtonRect.YMin; y < (int)ButtonRect.YMax; y++)
            for (var x = (int)ButtonRect.XMin; x < (int)ButtonRect.XMax; x++)
                if (!away[x, H - 1 - y].Equals(hovered[x, H - 1 - y])) inButton++;
        Assert.True(inButton > 100, $"{inButton} pixels of the button changed on hover");
        Assert.Equal(0, Differing(hovered, Reused(host)));

        script.Move(new Vector2(300, 10));
        var left = GlTest.Render(host);
        Assert.False(host.InterfaceReused);
        Assert.Equal(0, Differing(away, left));
    }

    [Fact]
    public void A_pass_that_leaves_the_scene_showing_is_drawn_every_frame()
    {
        var (window, menu) = Open();
        using var host = window;
        menu.Covers = false;
        for (var i = 0; i < 5; i++)
        {
            var f = GlTest.Render(host);
            Assert.False(host.InterfaceReused);
            // The camera's red shows where the menu draws nothing.
            Assert.True(f[W - 2, 2].R > 200, $"the scene shows {f[W - 2, 2]}");
        }
    }

    /// <summary>Runs frames without reading the window (a read draws the kept picture onto it) and tells which were left unpresented.</summary>
    static bool[] Left(WindowedHost host, int frames)
    {
        var left = new bool[frames];
        for (var i = 0; i < frames; i++)
        {
            ((ManualClock)host.Clock).Advance(1.0 / 60.0);
            host.RunFrame();
            left[i] = host.LastPresentLeft;
        }
        return left;
    }

    [Fact]
    public void A_frame_repeating_what_the_window_shows_leaves_it_as_it_is_until_the_pass_changes_or_the_window_is_uncovered()
    {
        var (window, menu) = Open();
        using var host = window;
        var drawn = Drawn(host);
        // Drawn, then drawn and kept, then the window already shows the kept picture.
        Assert.Equal([false, false, true, true], Left(host, 4));
        // A read of the window gets the picture: it is copied onto the window, and that frame is presented.
        var read = GlTest.Render(host);
        Assert.False(host.LastPresentLeft);
        Assert.Equal(0, Differing(drawn, read));
        Assert.Equal([true, true], Left(host, 2));

        // Uncovered, from SDL's queue: presented again once, from the kept copy.
        new SdlScript(host).Expose();
        Assert.Equal([false, true], Left(host, 2));

        // A change is presented at once, and left only once the window shows the new picture.
        menu.Slider = 0.9f;
        Assert.Equal([false, false, true], Left(host, 3));
        Assert.Equal(0, Differing(Drawn(host), GlTest.Render(host)));

        // A host asked to repaint presents the next frame whatever it repeats.
        Left(host, 3);
        host.RepaintWindow();
        Assert.Equal([false, true], Left(host, 2));
    }
}
