/*
 * Counts live materials through Graphics.Memory, measured against the figure at the start because
 * other tests may leave materials alive.
 */
namespace Corvel.Engine.Tests;

/// <summary>The live-material figure of the renderer's memory figures.</summary>
[Collection(GlCollection.Name)]
public class MaterialCountTests
{
    [Fact]
    public void MaterialsCountWhileTheyLiveAndCopiesCountOnce()
    {
        var before = Graphics.Memory.Materials;
        var a = new Material(Shader.Find("Standard")!, "Counted");
        var copy = new Material(a);
        Assert.Equal(before + 2, Graphics.Memory.Materials);

        // The second Destroy on the same material must not lower the count again.
        a.Destroy();
        a.Destroy();
        Assert.Equal(before + 1, Graphics.Memory.Materials);
        copy.Destroy();
        Assert.Equal(before, Graphics.Memory.Materials);
    }
}
