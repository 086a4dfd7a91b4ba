using System.Runtime.CompilerServices;

namespace Corvel.Engine.Tests;

/// <summary>
/// The renderer keeps its per-frame arrays from frame to frame; what a frame no longer draws is not kept alive by
/// them: a scene of many objects destroyed for a smaller one leaves its renderers and materials to the
/// collector, as leaving the first battle for the standard one does.
/// </summary>
[Collection(GlCollection.Name)]
public class FrameReferenceTests
{
    [Fact]
    public void Objects_a_smaller_frame_no_longer_draws_are_not_kept_by_the_renderer()
    {
        using var host = GlTest.Host();
        GlTest.Camera(host, new Vector3(0f, 0f, -12f), Vector3.Zero);
        var kept = GlTest.Shape(host, PrimitiveType.Cube, Vector3.Zero, Vector3.One, GlTest.Emissive(Color.White));
        var gone = DrawManyAndDestroyThem(host);
        // Frames of the smaller scene: fewer candidates and items than before.
        for (var i = 0; i < 3; i++) GlTest.Render(host);
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        Assert.False(kept.IsDestroyed);
        var alive = gone.Count(w => w.TryGetTarget(out _));
        Assert.True(alive == 0, $"{alive} of the {gone.Count} renderers and materials destroyed are still reachable");
    }

    // Apart, so that no local of the test keeps what it made.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference<object>> DrawManyAndDestroyThem(WindowedHost host)
    {
        var made = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            // Opaque and transparent: each of the renderer's arrays holds some of them.
            var material = GlTest.Emissive(new Color(i / 60f, 0.5f, 0.5f));
            if (i % 3 == 0) material.RenderQueue = 3000;
            made.Add(GlTest.Shape(host, PrimitiveType.Cube, new Vector3(i % 10 - 4.5f, i / 10 - 2.5f, 0f), new Vector3(0.4f), material));
        }
        for (var i = 0; i < 3; i++) GlTest.Render(host);
        var weak = new List<WeakReference<object>>();
        foreach (var o in made)
        {
            var renderer = o.GetComponent<MeshRenderer>()!;
            weak.Add(new(renderer));
            weak.Add(new(renderer.Material!));
            o.Destroy();
        }
        return weak;
    }
}
