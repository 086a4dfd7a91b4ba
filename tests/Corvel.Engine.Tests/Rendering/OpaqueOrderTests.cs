namespace Corvel.Engine.Tests;

/// <summary>
/// The opaque pass's order, seen through shaders that ignore depth (the last one drawn over a pixel shows):
/// surfaces marked late after the rest of their queue or before it, the rest in slices of depth nearest first, and by
/// state alone with one slice and late surfaces in state order.
/// </summary>
[Collection(GlCollection.Name)]
public class OpaqueOrderTests
{
    static string Source(string name, bool late, string colour) => $$"""
        @name Corvel/{{name}}
        @queue Geometry
        @ztest always
        @late {{(late ? "on" : "off")}}
        @vertex
        void main() { gl_Position = corvelObjectToClip(a_Position); }
        @fragment
        void main() { fragColor = vec4({{colour}}, 1.0); }
        """;

    /// <summary>
    /// Two quads over the middle of the view, the first one's shader made first (so by state it draws first):
    /// the first at depth first, red, late or not; the second at depth second, green. What the middle shows
    /// is the one drawn last. Buckets 0 keeps the host's default slices.
    /// </summary>
    [Theory]
    [InlineData("a late surface near the camera drawn last draws after what stands on it", true, 3f, 9f, 0, LateSurfaceOrder.Last, false)]
    [InlineData("a late surface draws after the rest also in slices of depth", true, 3f, 9f, 4, LateSurfaceOrder.Last, false)]
    [InlineData("a late surface drawn first draws before what stands on it, whatever its depth", true, 9f, 3f, 4, LateSurfaceOrder.FirstPiece, true)]
    [InlineData("a late surface draws in state order when late surfaces are neither first nor last", true, 3f, 9f, 1, LateSurfaceOrder.StateOrder, true)]
    [InlineData("the nearer slice draws first", false, 9f, 3f, 4, LateSurfaceOrder.Last, false)]
    [InlineData("by state alone the first shader draws first whatever its depth", false, 9f, 3f, 1, LateSurfaceOrder.Last, true)]
    public void The_last_drawn_shows(string name, bool firstLate, float firstDepth, float secondDepth, int buckets, LateSurfaceOrder order, bool greenShows)
    {
        using var host = GlTest.Host(64, 64);
        if (buckets > 0) host.OpaqueDepthBuckets = buckets;
        host.LateSurfaces = order;
        GlTest.Camera(host, Vector3.Zero, Vector3.Zero);
        var first = new Material(Shader.FromSource(Source("TestOrderFirst", firstLate, "1.0, 0.0, 0.0"), "TestOrderFirst"));
        var second = new Material(Shader.FromSource(Source("TestOrderSecond", false, "0.0, 1.0, 0.0"), "TestOrderSecond"));
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(0f, 0f, firstDepth), new Vector3(2f * firstDepth), first);
        GlTest.Shape(host, PrimitiveType.Quad, new Vector3(0f, 0f, secondDepth), new Vector3(2f * secondDepth), second);

        var centre = GlTest.Render(host).Save("opaque-order-" + name.Replace(' ', '-'))[32, 32];

        Assert.True(greenShows ? centre.G > 200 && centre.R < 50 : centre.R > 200 && centre.G < 50, $"{name}: {centre}");
    }

    [Theory]
    [InlineData("Geometry+1", 2001)]
    [InlineData("Transparent-10", 2990)]
    [InlineData("2450", 2450)]
    public void A_queue_is_a_number_or_a_name_with_an_offset(string queue, int expected)
    {
        var shader = Shader.FromSource($"@name Corvel/TestQueue\n@queue {queue}\n@vertex\nvoid main() {{ gl_Position = vec4(0.0); }}\n@fragment\nvoid main() {{ fragColor = vec4(1.0); }}\n", "TestQueue");
        Assert.Equal(expected, shader.RenderQueue);
    }
}
