/*
 * Builds rocket crawlers through Art.Model and checks their parts by name, place, size, colour and
 * memory. Two tests share Check and differ only in the host and in what they expect: without a
 * tank file the undercarriage is left out and one warning is logged, while a small written tank
 * file gives the undercarriage and no warning. The third test compares graphics memory before a
 * crawler is built and after it is destroyed, stepping the host before it reads the counts again.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>The rocket crawler: baked hull and launcher, six muzzles, its fitted hull and the imported running gear.</summary>
[Collection(ModelCollection.Name)]
public class RocketCrawlerModelTests
{
    /// <summary>
    /// The flag must agree with the host: true needs a readable tank file, false a host without
    /// one. The entity is made with 1 as its second argument, and the colour check below expects
    /// Coral for it.
    /// </summary>
    static void Check(HeadlessHost host, bool withGear)
    {
        var art = new Art();
        using var log = Log.Capture();
        var root = art.Model(ModelTestKit.Entity("rocket_crawler", 1, 3), host.Scene.CreateObject("View"));
        host.Step();
        var hull = root.FindChild(RocketCrawlerModel.HullName)!;
        var launcher = root.FindChild(RocketCrawlerModel.LauncherName)!;
        Assert.Equal(SkyguardGeometry.BakedObjectName, Assert.Single(hull.Children).Name);
        // Seven is the six muzzles, two rows of three, plus the one baked object.
        Assert.Equal(7, launcher.Children.Count);
        Assert.Single(launcher.Children, c => c.Name == SkyguardGeometry.BakedObjectName);

        var baked = hull.FindChild(SkyguardGeometry.BakedObjectName)!.GetComponent<MeshHolder>()!.Mesh!;
        // Mesh bounds leave out the node's scale, so the fitted size is the bounds multiplied by
        // the hull's scale.
        var size = baked.Bounds.Size * hull.Transform.LocalScale;
        Assert.Equal(2.08f, size.X, 4);
        Assert.Equal(2.74f, size.Z, 4);
        Assert.Equal(0.8f, hull.Transform.LocalScale.Y);

        var toRoot = root.Transform.WorldToLocal;
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < 3; c++)
            {
                var muzzle = launcher.FindChild(RocketCrawlerModel.MuzzleName(r, c))!;
                // The muzzle's world position is taken back into the root's space. Columns 0, 1
                // and 2 then lie at x = -0.225, 0 and 0.225, and the upper row is 0.23 above the
                // lower.
                var at = Vector3.Transform(muzzle.Transform.Position, toRoot);
                ModelTestKit.Near(new Vector3(-0.225f + 0.225f * c, r == 0 ? 1.2036f : 1.4336f, 0.8964f), at);
            }
        }
        Assert.Equal("Muzzle 12", RocketCrawlerModel.MuzzleName(1, 2));

        // The side's colour on the baked parts, never the other side's.
        var colours = root.GetComponentsInChildren<MeshHolder>().SelectMany(h => h.Mesh!.Colors).ToHashSet();
        Assert.Contains(Art.Coral, colours);
        Assert.DoesNotContain(Art.Teal, colours);

        var gear = root.FindChild(RocketCrawlerModel.UndercarriageName);
        if (withGear)
        {
            Assert.NotNull(gear!.GetComponent<RocketCrawlerTrackResources>());
            Assert.Empty(log.Warnings);
        }
        else
        {
            Assert.Null(gear);
            Assert.Equal(2, root.Children.Count);
            Assert.StartsWith(TankA01Model.WarningPrefix, Assert.Single(log.Warnings).Message);
        }
        art.Dispose();
    }

    [Fact]
    public void WithoutTheFileTheCrawlerHasHullAndLauncherOnly()
    {
        using var host = ModelTestKit.BareHost();
        Check(host, withGear: false);
    }

    [Fact]
    public void WithTheFileItRunsOnTheSharedUndercarriage()
    {
        using var rh = ResourceHost.WithTank(GlbWriter.Tank().ToBytes());
        Check(rh.Host, withGear: true);
    }

    [Fact]
    public void DestroyingTheCrawlerFreesItsBakedMeshesAndEverythingTheFileMade()
    {
        using var rh = ResourceHost.WithTank(GlbWriter.Tank().ToBytes());
        var host = rh.Host;
        var art = new Art();
        // A first crawler is built and destroyed before counting, so whatever this Art makes once
        // and keeps is already in the baseline and does not look like a leak.
        var warm = host.Scene.CreateObject("Warm");
        art.Model(ModelTestKit.Entity("rocket_crawler"), warm);
        warm.Destroy();
        host.Step();
        var before = Graphics.Memory;
        var view = host.Scene.CreateObject("View");
        var root = art.Model(ModelTestKit.Entity("rocket_crawler"), view);
        var owner = root.FindChild(RocketCrawlerModel.UndercarriageName)!.GetComponent<RocketCrawlerTrackResources>()!;
        Assert.Equal(2, owner.OwnedMeshes);
        Assert.Equal(2, owner.OwnedMaterials);
        // The running gear owns two meshes, so a rise of more than two shows that baked meshes
        // were made as well. Without this the final comparison could pass with nothing baked to
        // free.
        Assert.True(Graphics.Memory.Meshes > before.Meshes + 2);
        view.Destroy();
        host.Step();
        Assert.Equal(before.Meshes, Graphics.Memory.Meshes);
        Assert.Equal(before.Materials, Graphics.Memory.Materials);
        art.Dispose();
    }
}
