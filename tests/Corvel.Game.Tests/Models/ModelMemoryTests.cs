/*
 * Measures leaks by comparing the renderer's live counts before and after building the whole
 * catalog for both teams. Meshes go when their objects are destroyed and the host has stepped;
 * materials go when the Art is disposed. Both tests run one full build and teardown before taking
 * the baseline, so that anything a first build leaves allocated for good is already counted.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Models;

/// <summary>Models free the meshes and materials they made: the live counts come back to where they were.</summary>
[Collection(ModelCollection.Name)]
public class ModelMemoryTests
{
    /// <summary>
    /// The running id gives each entity a number of its own, and the two rings are added because
    /// they are made outside Art.Model.
    /// </summary>
    static void BuildEveryModel(Art art, SceneObject parent)
    {
        var id = 1;
        foreach (var d in ModelTestKit.Catalog.units)
        {
            art.Model(ModelTestKit.Entity(d.id, 0, id++), parent);
            art.Model(ModelTestKit.Entity(d.id, 1, id++), parent);
        }
        art.Ring(parent, 1.5f, Art.Teal);
        art.RangeRing(parent, 8f, Art.Teal);
    }

    [Fact]
    public void DestroyedModelsAndADisposedArtLeaveNoMeshOrMaterialBehind()
    {
        using var host = ModelTestKit.Host();
        var truck = ModelTestKit.AuthoredTruck();
        var warm = new Art { Authored = truck };
        var view = host.Scene.CreateObject("View");
        BuildEveryModel(warm, view);
        view.Destroy();
        host.Step();
        warm.Dispose();
        var baseline = Graphics.Memory;

        var art = new Art { Authored = truck };
        view = host.Scene.CreateObject("View");
        BuildEveryModel(art, view);
        Assert.NotNull(view.Children.First(c => c.Name.StartsWith("Skyguard")).GetComponent<SkyguardGeometry>());
        // Without these lower bounds the test would also pass if the build had made nothing at
        // all.
        Assert.True(Graphics.Memory.Meshes > baseline.Meshes + 40);
        Assert.True(Graphics.Memory.Materials > baseline.Materials + 20);
        view.Destroy();
        host.Step();
        // Meshes must be back before the Art is disposed, as they belong to the objects; materials
        // are compared only afterwards, as the Art holds them.
        Assert.Equal(baseline.Meshes, Graphics.Memory.Meshes);
        art.Dispose();
        Assert.Equal(baseline.Materials, Graphics.Memory.Materials);
        Assert.Equal(baseline.MeshBytes, Graphics.Memory.MeshBytes);
    }

    [Fact]
    public void ARebuildForANewThemeEndsWhereItBegan()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var view = host.Scene.CreateObject("View");
        BuildEveryModel(art, view);
        view.Destroy();
        host.Step();
        art.Dispose();
        var baseline = Graphics.Memory;

        ModelTestKit.InTheme(ColorThemeMode.Military, () =>
        {
            // Each round builds in the theme the previous one set: Military, Cartoon, then
            // AnimeFantasy. The same Art is used throughout, so it must be able to build again
            // after Dispose.
            for (var round = 0; round < 3; round++)
            {
                view = host.Scene.CreateObject("View");
                BuildEveryModel(art, view);
                // A theme change: everything under the view goes, the material cache is disposed, and the view is built afresh.
                ColorTheme.Mode = round % 2 == 0 ? ColorThemeMode.Cartoon : ColorThemeMode.AnimeFantasy;
                view.Destroy();
                art.Dispose();
                host.Step();
            }
        });
        Assert.Equal(baseline.Meshes, Graphics.Memory.Meshes);
        Assert.Equal(baseline.Materials, Graphics.Memory.Materials);
    }
}
