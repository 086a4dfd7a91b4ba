/*
 * Walks the missile factory through its fallback sources: the headquarters FBX, the newer factory
 * FBX, the older one, a GLB model and finally a procedural build. Each test supplies some sources,
 * breaks or omits others, then reads the surviving children and the captured log. The GLB stage
 * keeps a static cache, so tests that depend on it reset it after setting up their resources and
 * again at the end. Without those resets a result from one test could decide the next.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The missile factory's sources in order, what each failure logs and leaves, and the binary glTF model's parts and materials.</summary>
[Collection(ModelCollection.Name)]
public class MissileFactoryChainTests
{
    /// <summary>
    /// The smallest useful model, one node with one triangle, is enough because the tests look at
    /// the parts built around it.
    /// </summary>
    static byte[] FactoryGlb()
    {
        var w = new GlbWriter();
        w.Node("Factory", w.Triangle("Hall"));
        return w.ToBytes();
    }

    static SceneObject Model(Art art, HeadlessHost host, int team = 0) =>
        art.Model(ModelTestKit.Entity("missile_factory", team), host.Scene.CreateObject("View"));

    /// <summary>
    /// Destroyed children stay in the list until the host steps, so tests that look straight after
    /// a failed stage must filter them out.
    /// </summary>
    static IEnumerable<SceneObject> Live(SceneObject o) => o.Children.Where(c => !c.IsDestroyed);

    /// <summary>
    /// Two factories are built but one error is expected, so a failed load must be remembered
    /// instead of being tried and logged again for each building.
    /// </summary>
    [Fact]
    public void WithNoAssetsTheProceduralFactoryWithOneBeaconFollowsOneErrorLog()
    {
        using var host = ModelTestKit.BareHost();
        TankFactoryModel.ResetCache();
        using var log = Log.Capture();
        var art = new Art();
        var first = Model(art, host);
        var second = Model(art, host);
        Assert.Equal(["Unable to cache tank factory GLB: GLB resource was not found: TankFactory/tank_factory_rts"], log.Entries.Select(e => e.Message));
        Assert.Equal(LogLevel.Error, log.Entries[0].Level);
        foreach (var root in new[] { first, second })
        {
            var beacon = Assert.Single(root.Children, c => c.Name == "Mirrow light");
            ModelTestKit.Near(new Vector3(0f, 2.55f, 0.15f), beacon.Transform.LocalPosition);
            Assert.Equal(4.5f, beacon.GetComponent<Light>()!.Range);
            // None of the GLB model's surface parts may be mixed into the procedural one.
            Assert.DoesNotContain(root.Children, c => c.Name.StartsWith("Tank factory", StringComparison.Ordinal));
        }
        art.Dispose();
        // Drops the remembered failure so that a later test can load its own GLB.
        TankFactoryModel.ResetCache();
    }

    /// <summary>
    /// The headquarters has no renderers while both factory FBX models are sound, so the result
    /// shows that the newer one is preferred. Its scale must be 4 × 0.34 = 1.36 on each axis.
    /// </summary>
    [Fact]
    public void ABrokenHeadquartersGoesOnToTheAuthoredFactory()
    {
        using var host = ModelTestKit.Host();
        var authored = FactoryFixtures.With(
            (TankFactoryModel.MissileFactoryFbxResourcePath, HeadquartersFixtures.Headquarters(renderers: false)),
            (TankFactoryModel.FbxResourcePath, FactoryFixtures.Box("Quarn", new Vector3(2f, 1f, 2f))),
            (TankFactoryModel.LegacyFbxResourcePath, FactoryFixtures.Box("Hollen", new Vector3(2f, 1f, 2f))));
        using var log = Log.Capture();
        var parent = host.Scene.CreateObject("Root");
        Assert.True(TankFactoryModel.TryCreate(parent, 0, authored));
        Assert.Equal(["Unable to load MissileFactory HQ FBX: Imported factory has no renderers."], log.Warnings.Select(w => w.Message));
        // Exactly one live root also proves that the rejected headquarters was taken away again.
        var root = Assert.Single(Live(parent));
        Assert.Equal(TankFactoryModel.FactoryRootName, root.Name);
        var instance = Assert.Single(root.Children);
        Assert.Equal("TankFactory_RTS_Quarn", instance.Name);
        Assert.Equal(new Vector3(4f * 0.34f), instance.Transform.LocalScale);
        // The presentation component belongs to the headquarters stage and must not appear on a
        // plain factory.
        Assert.Null(root.GetComponent<MissileFactoryPresentation>());
    }

    /// <summary>
    /// The older model is deliberately usable: had it been tried, it would have succeeded and no
    /// GLB root would exist. Absence of the newer model leads to the older one, but a failure while
    /// loading it skips straight to the GLB.
    /// </summary>
    [Fact]
    public void ABrokenNewerFactoryGoesToTheGlbStageWithoutTryingTheOlderOne()
    {
        using var resources = new ResourceHost((TankFactoryModel.ResourcePath + ".glb", FactoryGlb()));
        TankFactoryModel.ResetCache();
        var authored = FactoryFixtures.With(
            (TankFactoryModel.FbxResourcePath, FactoryFixtures.Box("Quarn", Vector3.One, renderers: false)),
            (TankFactoryModel.LegacyFbxResourcePath, FactoryFixtures.Box("Hollen", new Vector3(2f, 1f, 2f))));
        using var log = Log.Capture();
        var parent = resources.Host.Scene.CreateObject("Root");
        Assert.True(TankFactoryModel.TryCreate(parent, 0, authored));
        Assert.Equal(["Unable to load Tank factory FBX: Imported factory has no renderers."], log.Entries.Select(e => e.Message));
        Assert.Equal([TankFactoryModel.GlbRootName], Live(parent).Select(c => c.Name));
        TankFactoryModel.ResetCache();
    }

    /// <summary>
    /// With no newer model the older one is fitted to a scale of 4 × 0.38 = 1.52, not the 1.36
    /// expected of the newer one above.
    /// </summary>
    [Fact]
    public void TheOlderFactoryServesWhenTheNewerIsAbsentWithItsOwnFallbackLimit()
    {
        using var host = ModelTestKit.Host();
        var authored = FactoryFixtures.With((TankFactoryModel.LegacyFbxResourcePath, FactoryFixtures.Box("Hollen", new Vector3(0.58f, 0.2f, 0.3f))));
        var parent = host.Scene.CreateObject("Root");
        Assert.True(TankFactoryModel.TryCreate(parent, 0, authored));
        var instance = parent.FindChild(TankFactoryModel.FactoryRootName)!.FindChild("Hollen_Factory_Simple")!;
        Assert.Equal(4f * 0.38f, instance.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Builds one factory for each team from a single cached GLB, then destroys the first to show
    /// which resources belong to the cache and which to a model.
    /// </summary>
    [Fact]
    public void TwoGlbFactoriesShareTheSurfaceAndAccentsAndOwnTheirSignalAndBeacon()
    {
        using var resources = new ResourceHost((TankFactoryModel.ResourcePath + ".glb", FactoryGlb()));
        var host = resources.Host;
        TankFactoryModel.ResetCache();
        var parent = host.Scene.CreateObject("Root");
        Assert.True(TankFactoryModel.TryCreate(parent, 0, AuthoredModels.None));
        Assert.True(TankFactoryModel.TryCreate(parent, 1, AuthoredModels.None));
        var (a, b) = (parent.Children[0], parent.Children[1]);
        Assert.Equal(new Vector3(TankFactoryModel.ModelScale), a.Transform.LocalScale);
        Assert.Equal(
            ["Tank factory surface", "Factory foundation", "Factory roof panel", "Factory signal strip", "Factory warning stripe left", "Factory warning stripe right", "Factory status beacon"],
            a.Children.Select(c => c.Name));
        // Finds a direct child's material by part name; a missing part or renderer fails the test
        // through a null reference.
        Material M(SceneObject root, string name) => root.FindChild(name)!.GetComponent<MeshRenderer>()!.Material!;
        // The same mesh instance must serve both factories, so destroying one of them must not
        // free it.
        Assert.Same(a.FindChild("Tank factory surface")!.GetComponent<MeshHolder>()!.Mesh, b.FindChild("Tank factory surface")!.GetComponent<MeshHolder>()!.Mesh);
        foreach (var shared in new[] { "Tank factory surface", "Factory foundation", "Factory roof panel", "Factory warning stripe left" })
        {
            Assert.Same(M(a, shared), M(b, shared));
        }
        Assert.Same(M(a, "Factory warning stripe left"), M(a, "Factory warning stripe right"));
        // Team 0 gets the cyan signal and team 1 the coral one, which is why this material cannot
        // be shared like the others.
        Assert.Equal("Factory cyan signal", M(a, "Factory signal strip").Name);
        Assert.Equal("Factory coral signal", M(b, "Factory signal strip").Name);
        Assert.Equal(0.8f, M(b, "Factory signal strip").GetFloat("_EmissionStrength"));
        var beacon = b.FindChild("Factory status beacon")!;
        Assert.Equal(new Vector3(0.035f), beacon.Transform.LocalScale);
        Assert.Equal(1.7f, beacon.GetComponent<MeshRenderer>()!.Material!.GetFloat("_EmissionStrength"));
        var light = beacon.GetComponent<Light>()!;
        Assert.Equal((0.45f, 2.4f, LightShadows.None), (light.Intensity, light.Range, light.Shadows));

        // Each model's signal and beacon materials go with it; the shared ones stay.
        var owned = new[] { M(a, "Factory signal strip"), M(a, "Factory status beacon") };
        // Counted before the destroy, so the later drop of exactly two covers the signal and
        // beacon materials and would expose a freed shared one.
        var materials = Graphics.Memory.Materials;
        a.Destroy();
        // Destruction is carried out by the step, so the checks on freed materials have to come
        // after it.
        host.Step();
        Assert.All(owned, m => Assert.True(m.IsDestroyed));
        Assert.Equal(materials - 2, Graphics.Memory.Materials);
        Assert.False(M(b, "Factory foundation").IsDestroyed);
        // The cache must still be usable after one of the models built from it is gone.
        Assert.True(TankFactoryModel.EnsureCache());
        TankFactoryModel.ResetCache();
    }

    /// <summary>
    /// The GLB itself is sound, but a shader is registered as null, so the stage fails for lack of
    /// a resource instead of bad model data.
    /// </summary>
    [Fact]
    public void AFailedGlbStageLogsItsErrorAndRemovesWhatItHadBuilt()
    {
        using var resources = new ResourceHost((TankFactoryModel.ResourcePath + ".glb", FactoryGlb()), ("Varnholt.shader", null));
        TankFactoryModel.ResetCache();
        var parent = resources.Host.Scene.CreateObject("Root");
        using var log = Log.Capture();
        Assert.False(TankFactoryModel.TryCreate(parent, 0, AuthoredModels.None));
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("Unable to load tank factory GLB: ", error.Message);
        // The failed stage's objects are already marked destroyed here, yet they leave the child
        // list only after the step below.
        Assert.Empty(Live(parent));
        resources.Host.Step();
        Assert.Empty(parent.Children);
        TankFactoryModel.ResetCache();
    }
}
