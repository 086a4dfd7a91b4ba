/*
 * Records texture draws on an 800 by 600 context and checks the rectangle and the texture
 * coordinates that each scale mode yields. Most tests go through Draw, which runs one frame and
 * returns its one draw call. The shared picture is 200 by 100, so its own aspect is 2, and the
 * expected numbers follow from that.
 */
namespace Corvel.Engine.Tests;

/// <summary>Textures drawn stretched, fitted or cropped, recorded without rendering.</summary>
public class GuiTextureTests
{
    readonly GuiContext gui = new(800, 600);
    readonly Texture2D wide = new(200, 100, mipChain: false, name: "wide");

    GuiDrawCall Draw(Rect r, ScaleMode mode, Texture? texture = null, float aspect = 0f)
    {
        // An aspect of 0 means the picture's own is used. Single below also fails the test if the
        // frame recorded no call or more than one.
        gui.RunFrame(() => Gui.DrawTexture(r, texture ?? wide, mode, aspect));
        return gui.DrawList.Single();
    }

    [Fact]
    public void StretchFillsTheRectangleWithTheWholePicture()
    {
        var d = Draw(new Rect(10, 10, 100, 100), ScaleMode.StretchToFill);
        Assert.Equal(new Rect(10, 10, 100, 100), d.Rect);
        Assert.Equal(new Rect(0, 0, 1, 1), d.Uv);
        Assert.Same(wide, d.Texture);
    }

    [Theory]
    [InlineData(100f, 100f, 10f, 35f, 100f, 50f)]  // a wide picture in a square: bands above and below
    [InlineData(400f, 100f, 110f, 10f, 200f, 100f)] // in a wider box: bands left and right
    public void FitKeepsTheAspectInsideTheRectangle(float w, float h, float x, float y, float fw, float fh)
    {
        // In the square, width 100 at aspect 2 gives height 50, and y is 10 + (100 - 50) / 2 = 35.
        // In the 400 by 100 box, height 100 gives width 200, and x is 10 + (400 - 200) / 2 = 110.
        var d = Draw(new Rect(10, 10, w, h), ScaleMode.ScaleToFit);
        Assert.Equal(new Rect(x, y, fw, fh), d.Rect);
        Assert.Equal(new Rect(0, 0, 1, 1), d.Uv);
    }

    [Theory]
    [InlineData(100f, 100f, 0.25f, 0f, 0.5f, 1f)]  // square box: the middle half of the width
    [InlineData(400f, 100f, 0f, 0.25f, 1f, 0.5f)]  // four times as wide: the middle half of the height
    public void FillCropsThePictureKeepingItsAspect(float w, float h, float u, float v, float uw, float vh)
    {
        // The rectangle stays whole and the crop is in Uv: a box of aspect 1 shows 1 / 2 of the
        // width from 0.25, and one of aspect 4 shows 2 / 4 of the height from 0.25.
        var d = Draw(new Rect(10, 10, w, h), ScaleMode.ScaleAndCrop);
        Assert.Equal(new Rect(10, 10, w, h), d.Rect);
        Assert.Equal(u, d.Uv.X, 5);
        Assert.Equal(v, d.Uv.Y, 5);
        Assert.Equal(uw, d.Uv.Width, 5);
        Assert.Equal(vh, d.Uv.Height, 5);
    }

    [Fact]
    public void AGivenAspectOverridesThePicturesOwn()
    {
        // Aspect 0.5 at height 100 gives width 50, centred at x 25; the picture's own aspect of 2
        // would have given bands above and below.
        var d = Draw(new Rect(0, 0, 100, 100), ScaleMode.ScaleToFit, aspect: 0.5f);
        Assert.Equal(new Rect(25, 0, 50, 100), d.Rect);
    }

    [Fact]
    public void TheWhiteTextureTakesTheTintAndMissingTexturesDrawNothing()
    {
        // Three draws are asked for and one is recorded: the null and the destroyed texture are
        // skipped without an exception.
        gui.RunFrame(() =>
        {
            Gui.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            Gui.DrawTexture(new Rect(0, 0, 5, 5), Gui.WhiteTexture);
            Gui.DrawTexture(new Rect(0, 0, 5, 5), null);
            var gone = new Texture2D(2, 2);
            gone.Destroy();
            Gui.DrawTexture(new Rect(0, 0, 5, 5), gone);
        });
        var d = gui.DrawList.Single();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), d.Color);
        Assert.Equal((1, 1), (Gui.WhiteTexture.Width, Gui.WhiteTexture.Height));
        Assert.Equal(Color.White, Gui.WhiteTexture.GetPixel(0, 0));
    }
}
