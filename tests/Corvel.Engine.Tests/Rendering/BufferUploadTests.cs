using Silk.NET.OpenGL;

namespace Corvel.Engine.Tests;

/// <summary>
/// Buffer uploads reach the driver in pieces of at most <see cref="GraphicsDevice.UploadPiece"/> bytes. Whatever the
/// pieces, the buffer then holds every byte written at its place and nothing around it changed. The bytes written
/// never repeat with the piece's length, so a piece written at the wrong place, twice or not at all shows.
/// </summary>
[Collection(GlCollection.Name)]
public sealed unsafe class BufferUploadTests
{
    const int Piece = GraphicsDevice.UploadPiece;

    static byte[] Pattern(int bytes) => Enumerable.Range(0, bytes).Select(i => (byte)(i * 7 + i / 251 + 1)).ToArray();

    static byte[] ReadBack(GL gl, int size)
    {
        var back = new byte[size];
        fixed (byte* p = back) gl.GetBufferSubData(GLEnum.ArrayBuffer, 0, (nuint)size, p);
        return back;
    }

    public static TheoryData<int, int> Writes => new()
    {
        { 0, 0 },
        { 1, 0 },
        { Piece, 0 },
        { Piece + 1, 0 },
        { 3 * Piece + 17, 100 },
        { Piece - 1, Piece + 5 },
    };

    /// <summary>Runs the test with a new buffer bound to the array target of a window's device, and deletes it after.</summary>
    static void WithBoundBuffer(Action<GraphicsDevice, GL> test)
    {
        using var host = GlTest.Host(16, 16);
        var device = GraphicsDevice.Current!;
        var gl = device.Gl;
        var buffer = gl.GenBuffer();
        try
        {
            gl.BindBuffer(GLEnum.ArrayBuffer, buffer);
            test(device, gl);
        }
        finally
        {
            gl.BindBuffer(GLEnum.ArrayBuffer, 0);
            gl.DeleteBuffer(buffer);
        }
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_lands_every_byte_at_its_place_and_leaves_the_rest_of_the_buffer_as_it_was(int bytes, int offset) =>
        WithBoundBuffer((device, gl) =>
        {
            var size = offset + bytes + 64;
            var before = Enumerable.Repeat((byte)0xEE, size).ToArray();
            var data = Pattern(bytes);
            fixed (byte* p = before) gl.BufferData(GLEnum.ArrayBuffer, (nuint)size, p, GLEnum.DynamicDraw);

            fixed (byte* p = data) device.UploadBuffer(GLEnum.ArrayBuffer, offset, bytes, p);

            var expected = before.ToArray();
            data.CopyTo(expected, offset);
            Assert.Equal(expected, ReadBack(gl, size));
        });

    [Fact]
    public void Filling_gives_the_buffer_storage_of_the_bytes_holding_them() =>
        WithBoundBuffer((device, gl) =>
        {
            var first = Pattern(5 * Piece);
            fixed (byte* p = first) device.FillBuffer(GLEnum.ArrayBuffer, first.Length, p, GLEnum.StaticDraw);
            var data = Pattern(2 * Piece + 3).Select(b => (byte)~b).ToArray();

            fixed (byte* p = data) device.FillBuffer(GLEnum.ArrayBuffer, data.Length, p, GLEnum.StaticDraw);

            gl.GetBufferParameter(GLEnum.ArrayBuffer, GLEnum.BufferSize, out int size);
            Assert.Equal(data.Length, size);
            Assert.Equal(data, ReadBack(gl, size));
        });
}
