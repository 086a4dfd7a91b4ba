/*
 * Checks which requests to Art return the same material instance and how long that instance lives.
 * Lit and emissive materials are looked up by the colour after the theme has adapted it, while
 * missile truck materials are looked up by side and kind, so a theme change affects the two
 * differently. Dispose destroys what the Art made and empties its caches, after which the same Art
 * can build again. Because instances are shared, a change made to one material shows on the other
 * parts that use it, as the range ring test demonstrates.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Models;

/// <summary>The palette, the three material caches, the contact-shadow material and Dispose.</summary>
[Collection(ModelCollection.Name)]
public class ArtCacheTests
{
    [Fact]
    public void OneColourGivesOneLitAndOneEmissiveMaterial()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var c = new Color(0.3f, 0.4f, 0.5f);
        Assert.Same(art.Material(c), art.Material(c));
        // Lit and emissive materials are kept apart, so the same colour may be asked for in both
        // forms without one replacing the other.
        Assert.NotSame(art.Material(c), art.EmissiveMaterial(c));
        Assert.Same(art.EmissiveMaterial(c), art.EmissiveMaterial(c));
        var glow = art.EmissiveMaterial(c);
        Assert.Equal(c, glow.GetColor("_EmissionColor"));
        Assert.Equal(1.65f, glow.GetFloat("_EmissionStrength"));
        Assert.Equal("Corvel/Varnholt", art.Material(c).Shader.Name);
        art.Dispose();
    }

    [Fact]
    public void KeysAreTheThemeAdaptedColours()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        // The lookup goes by the colour's value, so a literal equal to the palette's teal finds
        // the same material.
        Assert.Same(art.Material(new Color(0.19f, 0.84f, 0.79f)), art.Material(Art.Teal));
        ModelTestKit.InTheme(ColorThemeMode.Cartoon, () =>
        {
            var red = art.Material(new Color(1f, 0f, 0f));
            // Under this theme both reds adapt to (1, 0, 0), and as the lookup uses the adapted
            // colour they end up as one material.
            Assert.Same(red, art.Material(new Color(0.95f, 0f, 0f)));
            Assert.Equal(new Color(1f, 0f, 0f), red.Color);
            var muted = art.Material(new Color(0.4f, 0.3f, 0.3f));
            Assert.Equal(ColorTheme.Adapt(new Color(0.4f, 0.3f, 0.3f)), muted.Color);
        });
        art.Dispose();
    }

    [Fact]
    public void DisposeDestroysExactlyWhatTheArtMadeAndTheArtStaysUsable()
    {
        using var host = ModelTestKit.Host();
        var stranger = new Material(Shader.Find("Standard")!, "Not the kit's");
        // Counted after the stranger is made, so the baseline includes it and the count must
        // return to exactly this number after Dispose.
        var before = Graphics.Memory.Materials;
        var art = new Art();
        // Six distinct materials: two lit, one emissive, two for the truck and the contact shadow.
        // Gray appears twice but counts twice, as its lit and emissive forms are separate.
        var made = new[]
        {
            art.Material(Color.Gray), art.Material(Color.Blue), art.EmissiveMaterial(Color.Gray),
            art.MissileTruckMaterial(0, false), art.MissileTruckMaterial(1, true), art.ContactShadowMaterial(),
        };
        Assert.Equal(before + made.Length, Graphics.Memory.Materials);
        Assert.Equal(made.Length, art.MaterialCount);

        art.Dispose();

        // No step is run first, so Dispose has to destroy the materials immediately.
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        Assert.False(stranger.IsDestroyed);
        Assert.Equal(before, Graphics.Memory.Materials);
        Assert.Equal(0, art.MaterialCount);
        // The same request after Dispose must build anew; a cache that kept its entry would hand
        // out a destroyed material.
        var fresh = art.Material(Color.Gray);
        Assert.NotSame(made[0], fresh);
        Assert.False(fresh.IsDestroyed);
        art.Dispose();
        // Dispose leaves this material alone, so the test that made it has to destroy it.
        stranger.Destroy();
    }

    [Fact]
    public void ContactShadowsShareOneTranslucentBlackMaterialThatIgnoresTheTheme()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        ModelTestKit.InTheme(ColorThemeMode.AnimeFantasy, () =>
        {
            var m = art.ContactShadowMaterial();
            Assert.Same(m, art.ContactShadowMaterial());
            Assert.Equal(new Color(0f, 0f, 0f, 0.34f), m.Color);
            Assert.Equal("Corvel/ContactShadow", m.Shader.Name);
        });
        art.Dispose();
    }

    [Fact]
    public void MissileTruckMaterialsAreCachedBySideAndKindUntilDisposed()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var paint = art.MissileTruckMaterial(0, false);
        var light = art.MissileTruckMaterial(0, true);
        Assert.NotSame(paint, light);
        Assert.Equal("Missile truck team paint", paint.Name);
        Assert.Equal("Missile truck status light", light.Name);
        Assert.True(ModelTestKit.Near(new Color(0.1725f, 0.6235f, 0.6510f), paint.Color));
        // The status light is the team paint at 0.72 of its brightness, for example 0.6235 * 0.72
        // = 0.4489 in green.
        Assert.True(ModelTestKit.Near(new Color(0.1725f * 0.72f, 0.6235f * 0.72f, 0.6510f * 0.72f), light.Color));
        Assert.Equal(0.25f, light.GetFloat("_EmissionStrength"));
        Assert.True(ModelTestKit.Near(new Color(0.8f, 0.4392f, 0.3451f), art.MissileTruckMaterial(3, false).Color));
        ModelTestKit.InTheme(ColorThemeMode.Cartoon, () =>
        {
            // Side and kind make up the key, so the materials made under the earlier theme come
            // back unchanged. A new theme reaches the truck after Dispose has emptied the cache.
            Assert.Same(paint, art.MissileTruckMaterial(0, false));
            Assert.Same(light, art.MissileTruckMaterial(0, true));
        });

        art.Dispose();
        ModelTestKit.InTheme(ColorThemeMode.Cartoon, () =>
        {
            var vibrant = art.MissileTruckMaterial(1, false);
            Assert.NotSame(paint, art.MissileTruckMaterial(0, false));
            // The brightest channel is brought to 0.78 while green keeps its ratio to red, so the
            // coral is scaled in brightness and not shifted in hue.
            Assert.Equal(0.78f, vibrant.Color.MaxChannel, 5);
            var coral = Art.Coral;
            Assert.Equal(coral.G / coral.R, vibrant.Color.G / vibrant.Color.R, 4);
        });
        art.Dispose();
    }

    [Fact]
    public void TheRangeRingDrawsItsColoursEmissiveMaterialLateForEveryPartThatSharesIt()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var parent = host.Scene.CreateObject("Parent");
        var strip = art.EmissivePart(parent, PrimitiveType.Cube, Vector3.Zero, Vector3.One, Color.Green);
        var stripMaterial = strip.GetComponent<MeshRenderer>()!.Material!;
        // Read before the ring is built, because the ring overwrites the queue on this very
        // material.
        var queueBefore = stripMaterial.RenderQueue;

        // The ring's alpha of 0.4 does not lead to a separate material: it still gets the one the
        // opaque green strip uses.
        var ring = art.RangeRing(parent, 5f, Color.Green.WithAlpha(0.4f));

        var r = ring.GetComponent<MeshRenderer>()!;
        Assert.Equal(3105, r.Material!.RenderQueue);
        Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode);
        Assert.False(r.ReceiveShadows);
        // The ring changes the shared material: the strip built before it is drawn late too.
        Assert.Same(stripMaterial, r.Material);
        Assert.NotEqual(3105, queueBefore);
        Assert.Equal(3105, stripMaterial.RenderQueue);
        art.Dispose();
    }
}
