namespace Corvel.Engine.Tests;

/// <summary>A steady windowed frame, its cameras and its interface, allocates no managed memory on the main thread.</summary>
[Collection(GlCollection.Name)]
public class FrameAllocationTests
{
    sealed class Labels : Component
    {
        public int Frame;
        readonly GuiStyle style = new() { FontSize = 15 };
        readonly string[] texts = [.. Enumerable.Range(0, 400).Select(i => "Đợt " + i + " · wave " + (char)('A' + i % 26) + (char)('a' + i / 26 % 26))];

        protected override void OnGui()
        {
            Gui.FillRect(new Rect(4, 4, 60, 12), Color.Red);
            // A new text every frame: the glyph pages gain glyphs and are sent again.
            Gui.Label(new Rect(4, 20, 150, 30), texts[Frame % texts.Length], style);
        }
    }

    [Fact]
    public void Instanced_and_rewritten_meshes_and_a_growing_glyph_page_draw_without_allocating()
    {
        using var host = GlTest.GameHost(160, 96, "Corvel frame allocations");
        host.Quality.SetLevel("High");
        var camera = GlTest.Camera(host, new Vector3(0f, 0f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 4f;
        var material = GlTest.Emissive(Color.White);
        for (var i = 0; i < 12; i++) GlTest.Shape(host, PrimitiveType.Cube, new Vector3(-6f + i, (i % 2) * 2f - 1f, 0f), new Vector3(0.5f), material);
        // A mesh whose vertices and indices are rewritten every frame, as trails and particles are.
        var strip = new Mesh("Strip");
        strip.MarkDynamic();
        var holder = host.Scene.CreateObject("Strip");
        holder.AddComponent<MeshHolder>().Mesh = strip;
        holder.AddComponent<MeshRenderer>().Material = material;
        Vector3[] points = [new(-3f, -3f, 0f), new(-3f, -2f, 0f), new(3f, -3f, 0f), new(3f, -2f, 0f)];
        int[] quad = [0, 1, 2, 2, 1, 3];
        var labels = host.Scene.CreateObject("Labels").AddComponent<Labels>();

        long render = 0, newTexts = 0, steady = 0;
        for (var f = 0; f < 90; f++)
        {
            // New texts up to frame 60, then the same one.
            labels.Frame = Math.Min(f, 60);
            points[0].X = -3f + f % 3 * 0.1f;
            strip.SetVertices(points);
            strip.SetTriangles(quad, 0);
            GlTest.Render(host);
            if (f < 30) continue;
            render += host.LastRenderAllocatedBytes;
            if (f < 60) newTexts += host.LastGuiAllocatedBytes;
            else if (f > 61) steady += host.LastGuiAllocatedBytes;
        }

        Assert.True(host.SceneEdgeFiltered || host.SceneSamples > 1, "the scene was anti-aliased through the screen target");
        Assert.True(host.LastFrame.InstancedDrawCalls >= 1);
        Assert.Equal(0L, render);
        Assert.Equal(0L, steady);
        // A new text lays itself out, but the glyph page it grows is sent without a page-sized copy (1 MiB).
        Assert.True(newTexts / 30 < 64 * 1024, $"{newTexts / 30} bytes a frame with new texts");
    }
}
