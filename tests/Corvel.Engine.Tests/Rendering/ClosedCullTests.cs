namespace Corvel.Engine.Tests;

/// <summary>A shader that culls closed meshes: what is drawn from outside and inside them, mirrored or not, and of open ones.</summary>
[Collection(GlCollection.Name)]
public class ClosedCullTests
{
    const string Source = """
        @name Corvel/TestClosedCull
        @queue Geometry
        @cull closed
        @vertex
        void main() { gl_Position = corvelObjectToClip(a_Position); }
        @fragment
        void main() { fragColor = gl_FrontFacing ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(0.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>The camera at the origin looking along +z at a shape of the given scale centred at distance.</summary>
    [Theory]
    [InlineData("a cube seen from outside", PrimitiveType.Cube, 1f, 4f, true)]
    [InlineData("a mirrored cube seen from outside", PrimitiveType.Cube, -1f, 4f, true)]
    [InlineData("a cube seen from inside", PrimitiveType.Cube, 1f, 0f, false)]
    [InlineData("a mirrored cube seen from inside", PrimitiveType.Cube, -1f, 0f, false)]
    [InlineData("a sphere seen from inside", PrimitiveType.Sphere, 1f, 0f, false)]
    [InlineData("an open quad seen from behind", PrimitiveType.Quad, -1f, 3f, true)]
    public void Closed_meshes_lose_their_back_faces_and_open_ones_keep_both(string shape, PrimitiveType type, float mirror, float distance, bool drawn)
    {
        using var host = GlTest.Host(64, 64);
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        var material = new Material(Shader.FromSource(Source, "TestClosedCull"));
        var o = GlTest.Shape(host, type, new Vector3(0f, 0f, distance), new Vector3(mirror * 4f, 4f, 4f), material);
        if (type == PrimitiveType.Quad) o.Transform.LocalScale = new Vector3(4f);
        if (type == PrimitiveType.Quad) o.Transform.Rotation = Rotation.Euler(0f, 180f, 0f);

        var centre = GlTest.Render(host).Save("closed-cull-" + shape.Replace(' ', '-'))[32, 32];

        Assert.True(drawn == (centre.R > 128 || centre.B > 128), $"{shape}: {centre}");
    }
}
