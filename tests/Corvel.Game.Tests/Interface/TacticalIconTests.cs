/*
 * Checks the painted icons of the command rail as pixels, and then that an image in the resources
 * wins over the painted icon on its button. The first test reads the painter directly, compares
 * the icons with one another and writes them out as one picture for the eye. The second needs no
 * shared fixture: it builds its own host around an image made in memory, starts a match and looks
 * up what was drawn inside the rail's buttons.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Session;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Interface;

/// <summary>The painted command rail icons, and image resources taking their place when present.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class TacticalIconTests
{
    /// <summary>Pixels a pictogram is drawn with: mostly opaque and light.</summary>
    static bool Light(Color32 c) => c.A >= 160 && c.R + c.G + c.B >= 560;

    [Fact]
    public void Each_icon_name_is_painted_as_its_own_light_pictogram_once()
    {
        var names = BattleHud.TacticalIconNames;
        // Names and icons go by the same index, so position i of both lists must mean the same
        // pictogram.
        var icons = names.Select((_, i) => TacticalIconArt.For(i)).ToArray();
        var pixels = icons.Select(t => t.GetPixels32()).ToArray();
        // Written before the assertions, so the picture is there to look at even when one of them
        // fails.
        SaveSheet(pixels);
        const int area = TacticalIconArt.Size * TacticalIconArt.Size;
        for (var i = 0; i < names.Length; i++)
        {
            Assert.Equal((TacticalIconArt.Size, TacticalIconArt.Size), (icons[i].Width, icons[i].Height));
            // Asking twice must give the same texture, not a second painting.
            Assert.Same(icons[i], TacticalIconArt.For(i));
            var light = pixels[i].Count(Light);
            Assert.InRange(light / (float)area, 0.05f, 0.45f);
            // The ground stays clear: the corners and most of the rim are transparent.
            Assert.Equal(0, pixels[i][0].A);
            Assert.Equal(0, pixels[i][area - 1].A);
        }
        for (var i = 0; i < names.Length; i++)
            for (var j = i + 1; j < names.Length; j++)
            {
                // Counts pixels that are light in one icon and not in the other. Comparing shapes
                // this way means a mere change of tint does not make two icons distinct.
                var differing = 0;
                for (var p = 0; p < area; p++)
                    if (Light(pixels[i][p]) != Light(pixels[j][p])) differing++;
                Assert.True(differing > area * 0.02f, $"\"{names[i]}\" and \"{names[j]}\" differ in only {differing} pixels");
            }
        // The index just past the end and a name without a pictogram are refused, not answered
        // with a blank.
        Assert.Throws<ArgumentOutOfRangeException>(() => TacticalIconArt.For(names.Length));
        Assert.Throws<ArgumentException>(() => TacticalIconArt.Paint("wave"));
    }

    /// <summary>The icons side by side over a button's dark teal, into tests/out.</summary>
    static void SaveSheet(Color32[][] icons)
    {
        const int n = TacticalIconArt.Size;
        int w = n * icons.Length, h = n;
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < icons.Length; i++)
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                {
                    var c = icons[i][x + y * n];
                    // Byte offset in the wide sheet: icon i starts i * n pixels into each row, and
                    // a pixel takes four bytes.
                    var o = (i * n + x + y * w) * 4;
                    var a = c.A / 255f;
                    // Blends the icon over the ground by its alpha: white at alpha 128 gives a red
                    // of about 128 + 11, stored as 138.
                    rgba[o] = (byte)(c.R * a + 22 * (1f - a));
                    rgba[o + 1] = (byte)(c.G * a + 40 * (1f - a));
                    rgba[o + 2] = (byte)(c.B * a + 44 * (1f - a));
                    rgba[o + 3] = 255;
                }
        ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, "tactical-icons.png"), rgba, w, h);
    }

    [Fact]
    public void An_icon_image_in_the_resources_is_drawn_in_place_of_the_painted_one()
    {
        var image = new Texture2D(8, 8, mipChain: false);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++) image.SetPixel(x, y, new Color(1f, 0.2f, 0.1f, 1f));
        var png = image.EncodeToPng();
        // The encoded bytes are what the resources need, so the texture itself can go.
        image.Destroy();
        using var resources = new ResourceHost(("UI/Tactical/group-1.png", png));
        Language.Reset();
        var session = Program.CreateSession(resources.Host.Scene);
        resources.Host.Step();
        session.Playing = true;
        resources.Host.Step();
        var hud = session.Hud!;
        var draws = resources.Host.GuiContext.DrawList;
        // The last matching quad is the one on top. Plain fills use the white texture and are
        // passed over, which leaves the icon; null means the button has none.
        Texture? IconIn(Rect r) => draws.LastOrDefault(d => d.Kind == GuiDrawKind.Quad && d.Texture != Gui.WhiteTexture && r.Contains(d.Rect.Center))?.Texture;

        var group1 = IconIn(hud.TacticalRail(0));
        Assert.NotNull(group1);
        Assert.Equal("UI/Tactical/group-1", ((Texture2D)group1).ResourcePath);
        // The neighbouring buttons have no image of their own and keep their painted icons, so the
        // replacement goes button by button.
        Assert.Same(TacticalIconArt.For(8), IconIn(hud.TacticalRail(1)));
        Assert.Same(TacticalIconArt.For(3), IconIn(hud.TacticalRail(2)));
    }
}
