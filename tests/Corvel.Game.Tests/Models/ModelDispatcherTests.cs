/*
 * Builds models through Art.Model and inspects the resulting object tree: names, scale, slab,
 * beacon, attached components, paint and facing. BareHost leaves the model files out, which gives
 * the tests of code-built models a fixed starting point; other tests register small templates in
 * AuthoredModels, so that a marker such as the template's name or scale shows which path was
 * taken. Entities come from ModelTestKit.Entity, with id 7 and team 0 unless a test says
 * otherwise. Each test makes its own host and Art and disposes the Art at its end.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>What the dispatcher builds for each kind of entity, with and without authored models.</summary>
[Collection(ModelCollection.Name)]
public class ModelDispatcherTests
{
    /// <summary>
    /// A null beacon height means no beacon at all, while a light range of 0 means a beacon that
    /// glows without a Light component. The last two strings are comma-separated lists. The
    /// zeppelin is in no catalog, so its entity gets a made-up definition named "Unknown zeppelin",
    /// and the row shows what such an id falls back to.
    /// </summary>
    [Theory]
    [InlineData("hq", "Command Core #7", true, 1.7f, 4.5f, 2f, "", "")]
    [InlineData("turret", "Sentry Turret #7", true, 2.55f, 4.5f, 1f, "", "")]
    [InlineData("missile_factory", "Missile Factory #7", false, 2.55f, 4.5f, 1f, "", "")]
    [InlineData("foundry", "Tank Factory #7", false, 2.55f, 4.5f, 1f, "", "Armored tank works")]
    [InlineData("construction_yard", "Construction Workshop #7", false, null, 0f, 1f, "", "Deployment Workshop - Concept A")]
    [InlineData("missile_truck", "Missile Truck #7", false, 1.03f, 0f, 1f, "SkyguardRig,SkyguardGeometry", "Missile Launcher,Missile Stabilizers")]
    [InlineData("skyguard", "Skyguard #7", false, 1.03f, 0f, 1.08f, "TankGun", Art.TurnedPivotName)]
    [InlineData("ranger", "Ranger #7", false, null, 0f, 1f, "ArmoredCarWheels,TankGun", "Road wheel 0,Road wheel 5,Remote machine gun station")]
    [InlineData("sp_artillery", "Artillery #7", false, null, 0f, 1f, "ArtilleryModel,SkyguardRig,SkyguardGeometry", "Artillery traverse,Missile Stabilizers")]
    [InlineData("bulwark", "Bastion #7", false, 1.03f, 0f, 1.12f, "TankGun", "Turret")]
    [InlineData("zeppelin", "Unknown zeppelin #7", false, 1.03f, 0f, 1.08f, "TankGun", "Turret")]
    public void EachKindGetsItsRootSlabBeaconScaleRigsAndNamedParts(
        string id, string rootName, bool slab, float? beaconHeight, float lightRange, float scale, string components, string children)
    {
        using var host = ModelTestKit.BareHost();
        var art = new Art();
        var parent = host.Scene.CreateObject("View");
        var e = ModelTestKit.Entity(id);

        var root = art.Model(e, parent);

        Assert.Equal(rootName, root.Name);
        Assert.Same(parent, root.Parent);
        Assert.Equal(new Vector3(scale), root.Transform.LocalScale);
        var r = e.definition.radius;
        // Name alone is not enough, since other parts may also be called Cube. The slab is picked
        // out by its place and size: 0.24 high and centred at 0.12, it stands exactly on the
        // ground, and it is as wide as the entity's diameter.
        var slabs = root.Children.Where(c => c.Name == "Cube" && c.Transform.LocalPosition == new Vector3(0f, 0.12f, 0f)
            && c.Transform.LocalScale == new Vector3(2f * r, 0.24f, 2f * r)).ToList();
        Assert.Equal(slab ? 1 : 0, slabs.Count);
        var beacons = root.Children.Where(c => c.Name == "Mirrow light").ToList();
        if (beaconHeight is null) Assert.Empty(beacons);
        else
        {
            var beacon = Assert.Single(beacons);
            ModelTestKit.Near(new Vector3(0f, beaconHeight.Value, 0.15f), beacon.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.12f), beacon.Transform.LocalScale);
            var light = beacon.GetComponent<Light>();
            if (lightRange > 0f) Assert.Equal(lightRange, light!.Range);
            else Assert.Null(light);
            // Reference equality shows that the beacon uses the material Art hands out for teal,
            // not a copy of its own. The entity is on team 0, whose colour is teal.
            Assert.Same(art.EmissiveMaterial(Art.Teal), beacon.GetComponent<MeshRenderer>()!.Material);
        }
        // Splitting an empty string would otherwise yield one empty name and fail the row; with
        // empty entries removed the loop simply does not run. Components beyond those listed are
        // not an error.
        foreach (var type in components.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Contains(root.Components, c => c.GetType().Name == type);
        }
        foreach (var child in children.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.NotNull(root.FindChild(child));
        }
        art.Dispose();
    }

    /// <summary>The missile truck and the anti-air launcher face −z, fallbacks included: their headlights lie at −z of the root.</summary>
    [Theory]
    [InlineData("missile_truck")]
    [InlineData("skyguard")]
    public void TheLaunchersFaceMinusZ(string id)
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity(id), host.Scene.CreateObject("View"));
        // Positions are taken into the root's space, so the offsets and turns of parents between
        // root and strip count too.
        var lights = root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.SceneObject.Name == "Mirrow strip")
            .Select(r => root.Transform.InverseTransformPoint(r.Transform.Position)).ToList();
        // Needed because Assert.All passes on an empty list, so a model without headlights would
        // otherwise go through.
        Assert.NotEmpty(lights);
        Assert.All(lights, p => Assert.True(p.Z < -0.5f, $"a headlight at z {p.Z} faces +z"));
        art.Dispose();
    }

    [Fact]
    public void TheHeavyTankGunIsHeavyAndFiresFromAheadOfItsTurret()
    {
        using var host = ModelTestKit.BareHost();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("bulwark"), host.Scene.CreateObject("View"));
        var gun = root.GetComponent<TankGun>()!;
        Assert.True(gun.Heavy);
        // With no muzzle object, the start of the shot has to come from the turret: 1.22 ahead of
        // it in its own space, so it follows the turret's turn and scale.
        Assert.Null(gun.Muzzle);
        Assert.Equal("Recoiling barrel", gun.Barrel!.Name);
        var start = gun.Fire(new Vector3(0f, 0f, 50f));
        ModelTestKit.Near(gun.Turret!.Transform.TransformPoint(new Vector3(0f, 0f, 1.22f)), start);
        art.Dispose();
    }

    [Fact]
    public void EveryCatalogIdGetsAModelPaintedInItsSidesColour()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var parent = host.Scene.CreateObject("View");
        foreach (var d in ModelTestKit.Catalog.units)
        {
            for (var team = 0; team < 2; team++)
            {
                var root = art.Model(ModelTestKit.Entity(d.id, team), parent);
                // Material colours, and the vertex colours of the painted and baked meshes.
                var colours = root.GetComponentsInChildren<MeshRenderer>(true).SelectMany(m => m.Materials)
                    .Where(m => m is not null).Select(m => m!.Color).ToList();
                // Team paint may sit only in the vertices, under a material of another colour, so
                // both sources go into one list. A holder without a mesh adds nothing.
                colours.AddRange(root.GetComponentsInChildren<MeshHolder>(true).SelectMany(h => h.Mesh?.Colors ?? []));
                // The fighter's own trim is its side's colour darkened a little.
                Color Side(int t) => d.id == "fighter" && t == 0 ? Art.Teal + (Art.Dark - Art.Teal) * 0.18f : Art.TeamColor(t);
                // The colours are compared directly, without the tolerance of ModelTestKit.Near,
                // so the fighter's trim needs its own expected value: teal moved 18 percent
                // towards dark, for team 0 only.
                Assert.Contains(colours, c => c == Side(team));
                // The armoured car's tail lights are coral on both sides.
                if (d.id != "ranger") Assert.DoesNotContain(colours, c => c == Side(1 - team));
            }
        }
        art.Dispose();
    }

    [Fact]
    public void AuthoredModelsAreInstancedWhereInstalled()
    {
        using var host = ModelTestKit.Host();
        var templates = new Scene();
        var hqTemplate = templates.CreateObject("PlayerHQ");
        hqTemplate.Transform.LocalScale = new Vector3(1.5f);
        var aegisTemplate = templates.CreateObject("AegisTower_Enemy");
        var baseTemplate = templates.CreateObject("tower-round-base");
        // The set is incomplete on purpose: a headquarters for team 0 only, an aegis tower for
        // team 1 only and one turret piece of two. Each kind can therefore be seen taking both the
        // authored path and the fallback within one test.
        var art = new Art
        {
            Authored = new AuthoredModels()
                .Add("Headquarters/PlayerHQ", hqTemplate)
                .Add("AegisTower/AegisTower_Enemy", aegisTemplate)
                .Add("ExternalTurret/tower-round-base", baseTemplate),
        };
        var parent = host.Scene.CreateObject("View");

        var hq = art.Model(ModelTestKit.Entity("hq", 0, 1), parent);
        Assert.Equal("Command Core #1", hq.Name);
        // The template's own scale is kept and multiplied by the headquarters' factor of 2: 1.5 ×
        // 2 = 3. The enemy one below has no template and shows the plain 2.
        Assert.Equal(new Vector3(3f), hq.Transform.LocalScale);
        var beacon = Assert.Single(hq.Children, c => c.Name == "Mirrow light");
        Assert.Equal(1.7f, beacon.Transform.LocalPosition.Y);
        Assert.Equal(4.5f, beacon.GetComponent<Light>()!.Range);

        var enemyHq = art.Model(ModelTestKit.Entity("hq", 1, 2), parent);
        Assert.Equal(new Vector3(2f), enemyHq.Transform.LocalScale);
        Assert.NotNull(enemyHq.FindChild("Cube"));

        var tower = art.Model(ModelTestKit.Entity("aegis_tower", 1, 3), parent);
        // The template's name survives and, as it has no children, an empty child list shows that
        // no code-built parts were added to it.
        Assert.Equal("AegisTower_Enemy", tower.Name);
        Assert.Empty(tower.Children);
        Assert.Equal("Aegis Tower", art.Model(ModelTestKit.Entity("aegis_tower", 0, 4), parent).Name);

        // One turret piece only: the piece stays and the procedural turret is built beside it.
        var turret = art.Model(ModelTestKit.Entity("turret", 0, 5), parent);
        var piece = turret.FindChild("Brannock tower-round-base");
        Assert.NotNull(piece);
        Assert.Equal(new Vector3(0f, 0.08f, 0f), piece!.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.35f), piece.Transform.LocalScale);
        Assert.NotNull(turret.FindChild("Cylinder"));
        art.Dispose();
    }

    [Fact]
    public void BothTurretPiecesGiveTheImportedTurretWithItsStripInsteadOfTheProceduralOne()
    {
        using var host = ModelTestKit.Host();
        var templates = new Scene();
        var art = new Art
        {
            Authored = new AuthoredModels()
                .Add("ExternalTurret/tower-round-base", templates.CreateObject("base"))
                .Add("ExternalTurret/weapon-turret", templates.CreateObject("weapon")),
        };
        var turret = art.Model(ModelTestKit.Entity("turret", 1, 5), host.Scene.CreateObject("View"));
        // The child is named after the last part of the registered path, not after the template,
        // which is called just "weapon" here.
        Assert.NotNull(turret.FindChild("Brannock weapon-turret"));
        // A cylinder is the mark of the code-built turret, as the test with a single piece shows,
        // so its absence means the fallback was skipped.
        Assert.Null(turret.FindChild("Cylinder"));
        var strip = Assert.Single(turret.Children, c => c.Name == "Mirrow strip");
        Assert.Equal(new Vector3(0f, 0.7f, 0.72f), strip.Transform.LocalPosition);
        // Team 1 glows coral, so the strip must follow the entity's side.
        Assert.Same(art.EmissiveMaterial(Art.Coral), strip.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(4, turret.Children.Count(c => c.Name == "Cube" && c.Transform.LocalScale == new Vector3(0.3f, 0.35f, 0.3f)));
        art.Dispose();
    }

    [Fact]
    public void TheAuthoredHeavyTankRestsOnItsRootWhereverTheRootStands()
    {
        using var host = ModelTestKit.BareHost();
        var templates = new Scene();
        var template = templates.CreateObject("Tank");
        var hull = Primitives.Create(templates, PrimitiveType.Cube, template);
        // A unit cube centred at -2 puts the lowest point well below the template's origin, so the
        // tank sinks into the ground unless the builder measures it and lifts it.
        hull.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        hull.GetComponent<MeshRenderer>()!.Material = new Material(Shader.Find("Standard")!, "Hull_Dark");
        var art = new Art { Authored = new AuthoredModels().Add("HeavyTank/Tank_RTS_AAA_Source", template) };
        var view = host.Scene.CreateObject("View");
        // The view is moved and turned so that measuring in world space would give a wrong lift:
        // the view's own height of 5 must not enter into the expected 0.03 + 2.5 × 0.4 = 1.03.
        view.Transform.Position = new Vector3(10f, 5f, -3f);
        view.Transform.Rotation = Rotation.Euler(0f, 40f, 0f);

        var root = art.Model(ModelTestKit.Entity("bulwark", 1, 9), view);

        var tank = root.FindChild("Tank RTS AAA #9")!;
        Assert.Equal(new Vector3(0.4f), tank.Transform.LocalScale);
        // The cube spans local y -2.5..-1.5, scaled by 0.4: its lowest point must come to 0.03 in the root's space.
        Assert.Equal(0.03f - -2.5f * 0.4f, tank.Transform.LocalPosition.Y, 4);
        var gun = root.GetComponent<TankGun>()!;
        Assert.True(gun.Heavy);
        // The reverse of the code-built tank: the authored one has a muzzle object and no separate
        // turret.
        Assert.Null(gun.Turret);
        Assert.Equal("Muzzle_MainGun", gun.Muzzle!.Name);
        Assert.Equal(new Vector3(0f, 1.62f, 4.15f), gun.Muzzle.Transform.LocalPosition);
        // The template's material is called Hull_Dark, and the hull must end up with Art's shared
        // material for dark moved 28 percent towards the side's coral, in place of the template's
        // own.
        var dark = Color.Lerp(Art.Dark, Art.Coral, 0.28f);
        Assert.Same(art.Material(dark), tank.FindChild("Cube")!.GetComponent<MeshRenderer>()!.Material);
        art.Dispose();
    }
}
