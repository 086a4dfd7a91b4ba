/*
 * Builds single parts through Art under a parent in a headless scene and compares the resulting
 * nodes with exact names, poses and materials. Tests that build parts create their own host and
 * Art, and dispose the Art before the host leaves scope. Materials are compared by reference, so
 * they depend on Art handing out one instance per colour. The node lookup is static and runs on a
 * hand-made tree without an Art.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Tests.Models;

/// <summary>The primitive parts, lights, shadows, frames and the node lookup of the kit.</summary>
[Collection(ModelCollection.Name)]
public class PartBuilderTests
{
    [Fact]
    public void PrimitivePartsTakeTheirPoseAndTheSharedMaterialOfTheirColour()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var parent = host.Scene.CreateObject("Parent");
        var cube = art.Part(parent, PrimitiveType.Cube, new(1f, 2f, 3f), new(0.5f, 0.25f, 2f), Color.Gray, new(0f, 0f, 90f));
        var strip = art.EmissivePart(parent, PrimitiveType.Cylinder, Vector3.Zero, Vector3.One, Color.Gray);

        Assert.Equal("Cube", cube.Name);
        Assert.Same(parent, cube.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), cube.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.25f, 2f), cube.Transform.LocalScale);
        Assert.Equal(90f, cube.Transform.LocalEulerAngles.Z, 3);
        // Same, not Equal: a part that made its own copy of the gray material would fail here even
        // if the copy looked identical.
        Assert.Same(art.Material(Color.Gray), cube.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal("Mirrow strip", strip.Name);
        Assert.Same(art.EmissiveMaterial(Color.Gray), strip.GetComponent<MeshRenderer>()!.Material);
        art.Dispose();
    }

    /// <summary>
    /// A range of 0 must leave the node without a Light component, not with a light that reaches
    /// nowhere.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(4.5f, true)]
    public void AGlowCarriesAPointLightOnlyWithARange(float range, bool lit)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var glow = art.Glow(host.Scene.CreateObject("Parent"), new(0f, 1f, 0f), Color.Red, 0.3f, range);
        Assert.Equal("Mirrow light", glow.Name);
        Assert.Equal(new Vector3(0.3f), glow.Transform.LocalScale);
        var light = glow.GetComponent<Light>();
        Assert.Equal(lit, light is not null);
        if (light is not null)
        {
            Assert.Equal(LightType.Point, light.Type);
            Assert.Equal(0.7f, light.Intensity);
            Assert.Equal(range, light.Range);
            Assert.Equal(LightShadows.None, light.Shadows);
            Assert.Equal(Color.Red, light.Color);
        }
        art.Dispose();
    }

    [Fact]
    public void TheContactShadowLiesFlatAndCastsNothing()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var shadow = art.ContactShadow(host.Scene.CreateObject("Parent"), 2f);
        Assert.Equal("Low quality contact shadow", shadow.Name);
        Assert.Equal(new Vector3(0f, 0.025f, 0f), shadow.Transform.LocalPosition);
        Assert.Equal(90f, shadow.Transform.LocalEulerAngles.X, 3);
        // The quarter turn about X lays the scale's Y along the parent's Z, so the shadow covers
        // 4.4 by 2.7 on the ground.
        Assert.Equal(new Vector3(4.4f, 2.7f, 1f), shadow.Transform.LocalScale);
        var r = shadow.GetComponent<MeshRenderer>()!;
        Assert.Same(art.ContactShadowMaterial(), r.Material);
        Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode);
        Assert.False(r.ReceiveShadows);
        art.Dispose();
    }

    [Fact]
    public void TheSelectionFrameHasFourCornerBracketsAndFourDiamonds()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var frame = art.SelectionFrame(host.Scene.CreateObject("Parent"), 1.55f, Color.Green);
        Assert.Equal("Building selection frame", frame.Name);
        // Two bars for each of the four corners make children 0 to 7, and the diamonds follow as 8
        // to 11; the indices below rely on that order.
        Assert.Equal(12, frame.Children.Count);
        Assert.All(frame.Children, c => Assert.Same(art.EmissiveMaterial(Color.Green), c.GetComponent<MeshRenderer>()!.Material));
        const float R = 2f;
        ModelTestKit.Near(new(-(R - 0.36f), 0.085f, -R), frame.Children[0].Transform.LocalPosition);
        // A bar's centre sits half its 0.72 length in from the corner, so its end meets the
        // corner: centre z -1.64 spans -2 to -1.28.
        ModelTestKit.Near(new(-R, 0.085f, -(R - 0.36f)), frame.Children[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0.09f, 0.09f, 0.72f), frame.Children[1].Transform.LocalScale);
        ModelTestKit.Near(new(R, 0.09f, 0f), frame.Children[8].Transform.LocalPosition);
        ModelTestKit.Near(new(0f, 0.09f, R), frame.Children[9].Transform.LocalPosition);
        Assert.Equal(45f, frame.Children[9].Transform.LocalEulerAngles.Y, 3);
        art.Dispose();
    }

    /// <summary>
    /// The nested Target is created before the root's own child of that name. A breadth-first
    /// search would return the shallower one, and a search that skips inactive nodes would miss the
    /// nested one. Names match by case, and no match gives null.
    /// </summary>
    [Fact]
    public void FindDeepSearchesDepthFirstThroughInactiveNodesAndStartsWithTheRoot()
    {
        using var host = ModelTestKit.Host();
        var root = host.Scene.CreateObject("Root");
        var hidden = root.CreateChild("Hidden");
        hidden.SetActive(false);
        var first = hidden.CreateChild("Target");
        root.CreateChild("Target");
        Assert.Same(first, Art.FindDeep(root, "Target"));
        Assert.Same(root, Art.FindDeep(root, "Root"));
        Assert.Null(Art.FindDeep(root, "target"));
    }
}
