using Silk.NET.OpenGL;

namespace Corvel.Engine.Tests;

/// <summary>
/// The drawn depth copy moves depth texels where it is told to and nowhere else, each within one step of the
/// 24-bit depth (a float read of a depth just under 1 may round to the next step on its way back): 6e-8 of the
/// depth range, far under any shadow bias.
/// </summary>
[Collection(GlCollection.Name)]
public class DepthCopyTests
{
    const int Size = 32;

    static uint[] ReadDepth(GL gl, uint framebuffer)
    {
        var texels = new uint[Size * Size];
        gl.BindFramebuffer(GLEnum.ReadFramebuffer, framebuffer);
        gl.ReadPixels(0, 0, Size, Size, GLEnum.DepthComponent, GLEnum.UnsignedInt, texels.AsSpan());
        gl.BindFramebuffer(GLEnum.ReadFramebuffer, 0);
        return texels;
    }

    [Fact]
    public void A_drawn_copy_writes_every_source_texel_exactly_at_its_offset_and_leaves_the_rest()
    {
        using var host = GlTest.Host(16, 16);
        var device = GraphicsDevice.Current!;
        var gl = device.Gl;
        uint source = 0, sourceFbo = 0, target = 0, targetFbo = 0;
        ShadowMaps.DepthTarget(device, ref source, ref sourceFbo, Size, Size, GLEnum.Nearest);
        ShadowMaps.DepthTarget(device, ref target, ref targetFbo, Size, Size, GLEnum.Nearest);

        // A depth of its own in every source texel: most just under 1, where a float holds the fewest steps of
        // a 24-bit depth, the rest spread over the range.
        device.BindFramebuffer(sourceFbo, Size, Size);
        gl.Enable(GLEnum.ScissorTest);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var k = x + Size * y;
                gl.Scissor(x, y, 1, 1);
                gl.ClearDepth(k % 4 == 0 ? k / (double)(Size * Size) : 1.0 - k * 37.0 / (1 << 24));
                gl.Clear(ClearBufferMask.DepthBufferBit);
            }
        gl.Disable(GLEnum.ScissorTest);
        device.BindFramebuffer(targetFbo, Size, Size);
        gl.ClearDepth(0.25);
        gl.Clear(ClearBufferMask.DepthBufferBit);
        gl.ClearDepth(1.0);
        device.InvalidateState();

        Assert.True(new DepthCopy(device).Copy(source, 4, 8, 10, 2, 16), "the copy program builds");
        var from = ReadDepth(gl, sourceFbo);
        var to = ReadDepth(gl, targetFbo);
        var untouched = to[0];
        var wrong = 0;
        long worst = 0;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var inside = x >= 10 && x < 26 && y >= 2 && y < 18;
                var expected = inside ? from[x - 6 + Size * (y + 6)] : untouched;
                // Read back as 32 bits: one step of the 24-bit depth is 256.
                var step = Math.Abs((long)(to[x + Size * y] >> 8) - (expected >> 8));
                if (step > 1 || (!inside && step != 0)) wrong++;
                worst = Math.Max(worst, step);
            }
        Assert.True(wrong == 0, $"{wrong} texels wrong, the worst by {worst} steps");
        Assert.Equal(Size * Size, from.Distinct().Count());
    }
}
