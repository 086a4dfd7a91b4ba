/*
 * Checks how an authored tank factory gets into the game: through the whole model chain with
 * `Model`, and through `TryCreateFoundry` and `FitImportedModel` called directly. When no authored
 * model can be had, the chain falls back to the procedural works. An authored one is copied under
 * its own root, scaled and seated on the footprint, and has its rig's self-play switched off.
 * Sizes are measured with `WorldBounds` and converted to the parent's space before they are
 * compared.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The authored tank factory through the model chain, and how authored factories are fitted into the footprint.</summary>
[Collection(ModelCollection.Name)]
public class TankFactoryFoundryTests
{
    static SceneObject Model(HeadlessHost host, AuthoredModels authored, int team = 0) =>
        new Art { Authored = authored }.Model(ModelTestKit.Entity("foundry", team), host.Scene.CreateObject("View"));

    /// <summary>
    /// A missing authored model is an ordinary case: the attempt returns false, creates no children
    /// and logs nothing. Contrast the model without renderers further down, which does earn a
    /// warning.
    /// </summary>
    [Fact]
    public void WithoutTheAuthoredModelTheDispatcherBuildsTheProceduralWorks()
    {
        using var host = ModelTestKit.Host();
        var parent = host.Scene.CreateObject("Root");
        using var log = Log.Capture();
        Assert.False(TankFactoryModel.TryCreateFoundry(parent, 0, AuthoredModels.None));
        Assert.Empty(parent.Children);
        Assert.Empty(log.Entries);
        var root = Model(host, AuthoredModels.None);
        Assert.NotNull(root.FindChild(TankFactoryProceduralModel.RootName));
    }

    [Fact]
    public void TheAuthoredFactoryIsFittedWithItsRigHeldIdleEvenWhenItAsksToPlay()
    {
        using var host = ModelTestKit.Host();
        // The template asks for play, loop and 3 s, so all three values checked below must have
        // been overwritten on the copy.
        var authored = FactoryFixtures.With((TankFactoryModel.AuthoredTankFactoryResourcePath, FactoryFixtures.TankFactory(playOnStart: true, loop: true, duration: 3f)));
        var root = Model(host, authored);
        var visual = root.FindChild(TankFactoryModel.FoundryRootName)!;
        var instance = visual.FindChild(TankFactoryModel.FoundryInstanceName)!;
        Assert.Null(root.FindChild(TankFactoryProceduralModel.RootName));
        var rig = instance.GetComponent<TankFactoryController>()!;
        Assert.False(rig.playOnStart);
        Assert.False(rig.loopProduction);
        Assert.Equal(8f, rig.productionDuration);
        // The engine starts a copied component only in the next frame, after the chain has cleared its flag.
        host.Steps(30);
        Assert.False(rig.IsProductionPlaying);
        Assert.Equal(rig.DoorClosed, rig.door!.LocalPosition);

        var renderers = instance.GetComponentsInChildren<Renderer>(true);
        var box = TankFactoryModel.WorldBounds(renderers);
        // The model's lowest point belongs at 0.26 in the root's space, centred on x and z.
        Assert.Equal(0.26f, root.Transform.InverseTransformPoint(box.Min).Y, 3);
        Assert.Equal(0f, box.Center.X, 3);
        Assert.Equal(0f, box.Center.Z, 3);
        // 4 wide and deep, 2.1 high: limited by 4 × 0.34.
        Assert.Equal(new Vector3(1.36f), instance.Transform.LocalScale);
    }

    [Fact]
    public void ForTheEnemyOnlyFirstSlotPaintAndSignalAreTinted()
    {
        using var host = ModelTestKit.Host();
        var authored = FactoryFixtures.With((TankFactoryModel.AuthoredTankFactoryResourcePath, FactoryFixtures.TankFactory()));
        // Both sides are built from the same authored template, side 0 first. Its renderers must
        // carry no property block at all, so it shows the materials' own colours.
        foreach (var team in new[] { 0, 1 })
        {
            var instance = Model(host, authored, team).FindChild(TankFactoryModel.FoundryRootName)!.FindChild(TankFactoryModel.FoundryInstanceName)!;
            Renderer R(string name) => instance.FindChild(name)!.GetComponent<MeshRenderer>()!;
            if (team == 0)
            {
                Assert.All(instance.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.HasPropertyBlock));
                continue;
            }
            // Signal and paint have separate enemy tints: the lamp gets the brighter one, the wall
            // the darker. Trim and hull must stay without a block.
            Assert.Equal(new Color(1f, 0.57f, 0.35f, 1f), Tint(R("Lamp")));
            Assert.Equal(new Color(0.64f, 0.25f, 0.19f, 1f), Tint(R("Wall")));
            Assert.False(R("Trim").HasPropertyBlock);
            Assert.False(R("Hull").HasPropertyBlock);
        }
    }

    /// <summary>
    /// Reads the tint back from the renderer's property block, where `_Color` is held as a vector.
    /// The material's own colour is not consulted.
    /// </summary>
    static Color Tint(Renderer r)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        var v = block.GetVector("_Color");
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    [Fact]
    public void AFactoryWithoutRenderersIsWarnedOfAndLeavesNothingBehind()
    {
        using var host = ModelTestKit.Host();
        var authored = FactoryFixtures.With((TankFactoryModel.AuthoredTankFactoryResourcePath, FactoryFixtures.TankFactory(renderers: false)));
        var parent = host.Scene.CreateObject("Root");
        using var log = Log.Capture();
        Assert.False(TankFactoryModel.TryCreateFoundry(parent, 0, authored));
        Assert.Equal(["Unable to load authored Tank Factory: Authored tank factory has no renderers."], log.Warnings.Select(w => w.Message));
        // Destruction is completed by the next frame. Until then a child may still be listed, but
        // it must already be marked as destroyed.
        Assert.All(parent.Children, c => Assert.True(c.IsDestroyed));
        host.Step();
        Assert.Empty(parent.Children);
    }

    /// <summary>
    /// The expected scale is the smallest of several limits. Width allows 5.8 / x, so 11.6 gives
    /// 0.5; height allows 3.7 / y, so 7.4 gives 0.5. A positive fallback caps the result at four
    /// times itself: 0.58 wide would allow 10, but 4 × 0.34 holds it to 1.36. With a fallback of 0
    /// that cap is dropped and 10 remains the ceiling, as the 0.058 row shows, where the width
    /// alone would allow 100.
    /// </summary>
    [Theory]
    [InlineData(11.6f, 2f, 4f, 0.34f, 0.5f)]
    [InlineData(11.6f, 2f, 4f, 0f, 0.5f)]
    [InlineData(0.58f, 0.2f, 0.3f, 0.34f, 1.36f)]
    [InlineData(0.58f, 0.2f, 0.3f, 0f, 10f)]
    [InlineData(0.058f, 0.02f, 0.03f, 0f, 10f)]
    [InlineData(2f, 7.4f, 2f, 0.38f, 0.5f)]
    public void AModelIsScaledToFitTheFootprintAndSeatedOnIt(float x, float y, float z, float fallback, float scale)
    {
        using var host = ModelTestKit.Host();
        var root = host.Scene.CreateObject("Root");
        // The root stands away from the origin and the model starts off-centre, so a fit that
        // confused world and local space, or kept the old offset, would fail.
        root.Transform.Position = new Vector3(20f, 0f, 30f);
        var model = FactoryFixtures.Box("Model", new Vector3(x, y, z)).Copy(root);
        model.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var renderers = model.GetComponentsInChildren<Renderer>(true);
        TankFactoryModel.FitImportedModel(model, renderers, fallback);
        Assert.Equal(scale, model.Transform.LocalScale.X, 4);
        var box = TankFactoryModel.WorldBounds(renderers);
        // The middle of the underside, in the root's space.
        var low = root.Transform.InverseTransformPoint(box.Center - new Vector3(0f, box.Extents.Y, 0f));
        ModelTestKit.Near(new Vector3(0f, 0.26f, 0f), low, 1e-3f);
    }

    /// <summary>
    /// A model 0.0005 high has too little height to be fitted by its bounds. It takes the fallback
    /// as its scale, or 1 when the fallback is 0, and is not moved onto the footprint.
    /// </summary>
    [Theory]
    [InlineData(0.34f, 0.34f)]
    [InlineData(0.38f, 0.38f)]
    [InlineData(0f, 1f)]
    public void AFlatModelOnlyTakesTheFallbackScaleAndKeepsItsPlace(float fallback, float scale)
    {
        using var host = ModelTestKit.Host();
        var root = host.Scene.CreateObject("Root");
        var model = FactoryFixtures.Box("Flat", new Vector3(3f, 0.0005f, 3f)).Copy(root);
        model.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        TankFactoryModel.FitImportedModel(model, model.GetComponentsInChildren<Renderer>(true), fallback);
        Assert.Equal(new Vector3(scale), model.Transform.LocalScale);
        Assert.Equal(new Vector3(1f, 2f, 3f), model.Transform.LocalPosition);
    }
}
