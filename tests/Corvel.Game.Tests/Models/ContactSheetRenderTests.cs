using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Models;

/// <summary>Every catalog id drawn for both sides off-screen, with one contact sheet of all models.</summary>
[Collection(ModelCollection.Name)]
public class ContactSheetRenderTests(ITestOutputHelper output)
{
    [Fact]
    public void EveryCatalogIdIsDrawnInItsTeamColour()
    {
        using var sheet = new ModelContactSheet();
        // The shipped authored models, as the session installs them.
        var art = new Art { Authored = AuthoredModelLibrary.For(sheet.Host.Resources) };
        var (sheetWidth, sheetHeight, pixels) = sheet.Draw(art, out var missing);
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, "model-contact-sheet.png"), pixels, sheetWidth, sheetHeight);

        // Silhouettes against the models the shipped files displace, each drawn in the same place and light.
        Color32[] Tile(Action<SceneObject> build, float size) => sheet.Tile(build, size);
        var vehicle = MathF.Max(2.6f, ModelTestKit.Entity("skyguard").definition.radius * 2.6f);
        var factory = MathF.Max(2.6f, ModelTestKit.Entity("missile_factory").definition.radius * 2.6f);
        var launcher = Tile(root => art.Model(ModelTestKit.Entity("skyguard"), root), vehicle);
        var launcherAgain = Tile(root => art.Model(ModelTestKit.Entity("skyguard"), root), vehicle);
        var lightTank = Tile(root => { ProceduralVehicles.Tank(art, root, 0, false); Art.TurnToMinusZ(root); }, vehicle);
        var headquarters = Tile(root => art.Model(ModelTestKit.Entity("missile_factory"), root), factory);
        var box = Tile(root => { ProceduralStructures.MissileFactory(art, root, 0); art.AddBeacon(root, ModelTestKit.Entity("missile_factory")); }, factory);
        var same = Silhouette(launcher, launcherAgain);
        var antiAir = Silhouette(launcher, lightTank);
        var factories = Tiles(headquarters, box);
        output.WriteLine($"silhouette difference: anti-air launcher drawn twice {same:F3}, against the light tank {antiAir:F3}; missile factory's tile against the fallback box's {factories:F3}");
        art.Dispose();
        Assert.Empty(missing);
        // Redrawn, a model covers the same pixels (0). A different outline at this zoom leaves at least a
        // fifth of the pixels either shape covers uncovered by the other (the light tank's hull and gun
        // against the launcher's canisters, radar and outriggers); two buildings of one footprint may share
        // their outline, so there it is the colour: at least a third of their pixels differ plainly.
        Assert.Equal(0f, same);
        Assert.True(antiAir > 0.2f, $"the anti-air launcher's silhouette differs from the light tank's by {antiAir}");
        Assert.True(factories > 0.33f, $"the missile factory's tile differs from the fallback box's in {factories} of its pixels");
    }

    /// <summary>The share of the pixels either model covers where the two tiles differ by more than 48 in the sum of their channels.</summary>
    static float Tiles(Color32[] a, Color32[] b)
    {
        int either = 0, differ = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i].Equals(a[0]) && b[i].Equals(b[0])) continue;
            either++;
            if (Math.Abs(a[i].R - b[i].R) + Math.Abs(a[i].G - b[i].G) + Math.Abs(a[i].B - b[i].B) > 48) differ++;
        }
        return either == 0 ? 0f : (float)differ / either;
    }

    /// <summary>The share of the pixels either model covers that only one of them covers (each tile's corner pixel is its background).</summary>
    static float Silhouette(Color32[] a, Color32[] b)
    {
        int either = 0, one = 0;
        for (var i = 0; i < a.Length; i++)
        {
            bool inA = !a[i].Equals(a[0]), inB = !b[i].Equals(b[0]);
            if (inA || inB) either++;
            if (inA != inB) one++;
        }
        return either == 0 ? 0f : (float)one / either;
    }
}
