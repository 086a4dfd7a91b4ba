/*
 * Tests the component that dresses the authored headquarters model after the factory chain has
 * loaded it. Most tests build a complete missile factory through the art class and fetch the
 * component from the headquarters root, so loading, fitting and dressing are exercised together.
 * Imported parts are found by name, then repainted, hidden, animated or used as the exit point,
 * while roof pieces are generated as meshes the component must free. Palette materials come from a
 * second authored model, whose absence and incompleteness are handled differently.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Tests.Models;

namespace Corvel.Game.Tests.Buildings;

/// <summary>The authored missile factory's palette, doors, exit point, radar, dressing and roof armour.</summary>
[Collection(ModelCollection.Name)]
public class MissileFactoryPresentationTests
{
    /// <summary>
    /// An empty name list means the full palette, so a partial palette is requested by naming the
    /// materials it should contain.
    /// </summary>
    static AuthoredModels Assets(SceneObject headquarters, params string[] palette) => FactoryFixtures.With(
        (TankFactoryModel.MissileFactoryFbxResourcePath, headquarters),
        (TankFactoryModel.AuthoredTankFactoryResourcePath, HeadquartersFixtures.Palette(palette.Length == 0 ? HeadquartersFixtures.PaletteNames : palette)));

    /// <summary>
    /// Goes through the full art path instead of adding the component directly, so a headquarters
    /// rejected by the chain shows up here as a missing root.
    /// </summary>
    static MissileFactoryPresentation Dressed(HeadlessHost host, AuthoredModels authored, int team = 0)
    {
        var root = new Art { Authored = authored }.Model(ModelTestKit.Entity("missile_factory", team), host.Scene.CreateObject("View"));
        return root.FindChild(TankFactoryModel.HeadquartersRootName)!.GetComponent<MissileFactoryPresentation>()!;
    }

    /// <summary>
    /// The renderer name can override the material: SteelDark is Machinery on Body but Frame on an
    /// entry ramp. More specific words win too, since CyanBlack gives Recess rather than Signal,
    /// and a foundation centre panel gives TeamPaint rather than Frame. Mixed case in the rows
    /// shows that matching ignores it.
    /// </summary>
    [Theory]
    [InlineData("SteelDark", "Body", "Machinery")]
    [InlineData("SteelDark", "Entry RAMP", "Frame")]
    [InlineData("Light_Steel", "Roof_CenterPanel", "TeamPaint")]
    [InlineData("Concrete", "Body", "AshSteel")]
    [InlineData("CyanBlack", "Body", "Recess")]
    [InlineData("Interior", "Body", "Recess")]
    [InlineData("OliveDark", "Body", "Frame")]
    [InlineData("Cyan_Glow", "Body", "Signal")]
    [InlineData("Yellow", "Body", "Ochre")]
    [InlineData("Cyan", "Foundation_Main", "Frame")]
    [InlineData("Cyan", "foundation centerpanel", "TeamPaint")]
    public void SlotsTakeThePaletteNameOfTheirKeywords(string material, string renderer, string palette) =>
        Assert.Equal(palette, MissileFactoryPalette.PaletteName(material, renderer));

    /// <summary>
    /// Both teams share the same palette materials; the enemy's colours sit in per-slot property
    /// blocks, so tinting one building does not change the shared material.
    /// </summary>
    [Fact]
    public void TheModelIsRepaintedFromThePaletteAndOnlyTheEnemyGetsSlotTints()
    {
        using var host = ModelTestKit.Host();
        var authored = Assets(HeadquartersFixtures.Headquarters());
        var palette = MissileFactoryPalette.Materials(authored);
        foreach (var team in new[] { 0, 1 })
        {
            var p = Dressed(host, authored, team);
            var model = p.ImportedModel();
            Assert.Equal(MissileFactoryPresentation.ImportedModelName, model.Name);
            Renderer R(string name) => Art.FindDeep(model, name)!.GetComponent<MeshRenderer>()!;
            Assert.Equal([palette["Machinery"], palette["AshSteel"]], R("Body").Materials);
            Assert.Same(palette["Frame"], R("Entry ramp").Material);
            Assert.Same(palette["TeamPaint"], R("Roof_CenterPanel").Material);
            Assert.Equal([palette["Signal"], palette["Ochre"]], R("Beacon").Materials);
            var renderers = p.SceneObject.GetComponentsInChildren<Renderer>(true);
            // Team 0 must carry no property block at all, on the whole renderer or on either of
            // the first two slots, including inactive objects.
            if (team == 0)
            {
                Assert.All(renderers, r => Assert.False(r.HasPropertyBlock || r.HasSlotPropertyBlock(0) || r.HasSlotPropertyBlock(1)));
                continue;
            }
            Assert.Equal(new Color(1f, 0.57f, 0.35f, 1f), SlotColor(R("Beacon"), 0));
            // The beacon's second slot is Ochre, which keeps its palette colour while the signal
            // in slot 0 is tinted.
            Assert.False(R("Beacon").HasSlotPropertyBlock(1));
            Assert.Equal(new Color(0.64f, 0.25f, 0.19f, 1f), SlotColor(R("Roof_CenterPanel"), 0));
            Assert.Equal(new Color(0.64f, 0.25f, 0.19f, 1f), SlotColor(p.SceneObject.FindChild("Teal roof spine")!.GetComponent<MeshRenderer>()!, 0));
            Assert.Equal(new Color(0.64f, 0.25f, 0.19f, 1f), SlotColor(p.SceneObject.FindChild("Launcher roof stencil 1")!.GetComponent<MeshRenderer>()!, 0));
            // Stencil 0 stays untinted as the backing, in contrast to stencil 1 above.
            Assert.False(p.SceneObject.FindChild("Launcher roof stencil 0")!.GetComponent<MeshRenderer>()!.HasSlotPropertyBlock(0));
        }
    }

    /// <summary>
    /// Reads one slot's override into a fresh block, so no value from an earlier read can leak into
    /// the result.
    /// </summary>
    static Color SlotColor(Renderer r, int slot)
    {
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block, slot);
        return block.GetColor("_Color");
    }

    [Fact]
    public void SidePartsAreHiddenTheFoundationTrimmedAndTheCoreEnlargedAndSeated()
    {
        using var host = ModelTestKit.Host();
        var p = Dressed(host, Assets(HeadquartersFixtures.Headquarters()));
        var model = p.ImportedModel();
        bool Shown(string name) => Art.FindDeep(model, name)!.GetComponent<MeshRenderer>()!.Enabled;
        Assert.False(Shown("WingLeft"));
        Assert.False(Shown("Wing strut"));
        // The upper-case name checks that parts are hidden whatever the case of their imported
        // names.
        Assert.False(Shown("SILOSUPPORT_1"));
        Assert.False(Shown("CyanAccent_2"));
        // Among the accents the number decides: the first stays visible although the second is
        // hidden.
        Assert.True(Shown("CyanAccent_1"));
        Assert.False(Shown("Roof_CenterInset"));
        ModelTestKit.Near(new Vector3(4.4f, 0.076f, 4.4f), Art.FindDeep(model, "Foundation")!.Transform.LocalScale);
        ModelTestKit.Near(new Vector3(4.23f, 0.076f, 4.23f), Art.FindDeep(model, "FoundationInset")!.Transform.LocalScale);
        // Fitted by the chain (7 wide: 5.8 / 7), then enlarged by a quarter and seated again at 0.26.
        Assert.Equal(5.8f / 7f * 1.25f, model.Transform.LocalScale.X, 3);
        // Hidden renderers are left out because seating is judged by the parts still shown;
        // including them could move the lowest point or the centre.
        var shown = model.GetComponentsInChildren<Renderer>(true).Where(r => r.Enabled).ToList();
        var box = TankFactoryModel.WorldBounds(shown);
        // Measured in the component's local space, the lowest visible point must sit at 0.26 and
        // the visible box must be centred on x.
        Assert.Equal(0.26f, p.Transform.InverseTransformPoint(box.Min).Y, 3);
        Assert.Equal(0f, p.Transform.InverseTransformPoint(box.Center).X, 3);
    }

    /// <summary>
    /// Expected shares follow one smoothstep, 3t² − 2t³, after clamping to 0..1. An opening of 0.25
    /// gives 0.1875 − 0.03125 = 0.15625, so a door rises 1.25 × 0.15625 ≈ 0.195; 1.5 counts as
    /// fully open and -1 as closed.
    /// </summary>
    [Fact]
    public void DoorsOpenOnTheTwiceEasedCurve()
    {
        using var host = ModelTestKit.Host();
        var p = Dressed(host, Assets(HeadquartersFixtures.Headquarters()));
        // Panels, closed positions and open positions are parallel lists, so this order also fixes
        // which index belongs to which door.
        Assert.Equal(["RIG_DoorLeft", "rig_doorright", "rig_doortop", "Cargo Gate"], p.DoorPanels.Select(d => d.SceneObject.Name));
        Assert.Equal(p.DoorClosed.Select(c => c + new Vector3(0f, 1.25f, 0f)), p.DoorOpen);
        foreach (var (opening, share) in new[] { (0.5f, 0.5f), (0.25f, 0.15625f), (1.5f, 1f), (-1f, 0f) })
        {
            p.SetProductionAnimation(opening, 0.9f);
            for (var i = 0; i < p.DoorPanels.Count; i++)
            {
                // Positions are compared with the stored closed ones, so calls made in sequence
                // must not add up.
                ModelTestKit.Near(p.DoorClosed[i] + new Vector3(0f, 1.25f * share, 0f), p.DoorPanels[i].LocalPosition);
            }
        }
    }

    /// <summary>
    /// Each row removes one more source, so the next fallback must answer: the midpoint of the side
    /// doors, the top door, the gate panel, then a point two units ahead.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "sides")]
    [InlineData(false, true, true, "top")]
    [InlineData(false, false, true, "gate")]
    [InlineData(false, false, false, "ahead")]
    public void TheExitPointIsTheFirstOfSidesTopPanelAndAhead(bool sides, bool top, bool gate, string expected)
    {
        using var host = ModelTestKit.Host();
        var p = Dressed(host, Assets(HeadquartersFixtures.Headquarters(sides, top, gate)));
        // Looks parts up lazily, so a case asks just for the doors its model actually has.
        Vector3 At(string name) => Art.FindDeep(p.SceneObject, name)!.Transform.Position;
        var want = expected switch
        {
            "sides" => (At("RIG_DoorLeft") + At("rig_doorright")) / 2f,
            "top" => At("rig_doortop"),
            "gate" => At("Cargo Gate"),
            _ => p.Transform.Position + 2f * p.Transform.Forward,
        };
        ModelTestKit.Near(want, p.GetProductionExitPosition());
        Assert.Equal(sides, p.AuthoredDoorLeft is not null);
    }

    /// <summary>
    /// Sixty steps must add up to one second of turning, and a negative speed is held at zero
    /// instead of reversing the radar.
    /// </summary>
    [Fact]
    public void TheRadarTurnsThirtyTwoDegreesASecond()
    {
        using var host = ModelTestKit.Host();
        var p = Dressed(host, Assets(HeadquartersFixtures.Headquarters()));
        host.Steps(60);
        Assert.Equal(32f, p.RadarAssembly!.LocalEulerAngles.Y, 1);
        p.SetRadarRotationSpeed(-5f);
        Assert.Equal(0f, p.RadarRotationDegreesPerSecond);
    }

    /// <summary>
    /// Follows the generated meshes from building through a second initialisation to destruction.
    /// Eight armour plates, four ribs, one spine and three stencils give the expected 16.
    /// </summary>
    [Fact]
    public void TheRoofArmourHasTwelvePiecesASpineAndThreeStencilsAllFreedOnDestroy()
    {
        using var host = ModelTestKit.Host();
        // Taken before the factory exists, so the final comparison shows whether a generated mesh
        // outlived it.
        var meshes = Graphics.Memory.Meshes;
        var p = Dressed(host, Assets(HeadquartersFixtures.Headquarters()));
        var names = p.SceneObject.Children.Select(c => c.Name).ToList();
        Assert.Equal(8, names.Count(n => n == "Roof armour"));
        Assert.Equal(4, names.Count(n => n == "Roof rib"));
        Assert.Equal(1, names.Count(n => n == "Teal roof spine"));
        Assert.Equal(["Launcher roof stencil 0", "Launcher roof stencil 1", "Launcher roof stencil 2"], names.Where(n => n.StartsWith("Launcher", StringComparison.Ordinal)));
        Assert.Equal(16, p.RoofMeshes.Count);
        // Each stencil box uses four vertices, so dividing by four gives its box count. One box
        // here and eight in stencil 2 match layers 1 and 2 of the launcher insignia.
        Assert.Equal(1, p.RoofMeshes.Single(m => m.Name == "Launcher roof stencil 1").VertexCount / 4);
        Assert.Equal(8, p.RoofMeshes.Single(m => m.Name == "Launcher roof stencil 2").VertexCount / 4);
        var palette = MissileFactoryPalette.Materials(p.Authored);
        Assert.Same(palette["AshSteel"], p.SceneObject.FindChild("Roof armour")!.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(palette["Frame"], p.SceneObject.FindChild("Roof rib")!.GetComponent<MeshRenderer>()!.Material);

        // Copies the list, so the meshes of the first build can still be checked after
        // initialising again.
        var made = p.RoofMeshes.ToList();
        p.Initialize(0);
        // Initialising twice must not pile up a second set of roof pieces.
        Assert.Equal(16, p.RoofMeshes.Count);
        // Destroys the parent of the headquarters root, so cleanup must also work when the
        // component goes down with its hierarchy.
        p.SceneObject.Parent!.Destroy();
        host.Step();
        Assert.All(made, m => Assert.True(m.IsDestroyed));
        Assert.Equal(meshes, Graphics.Memory.Meshes);
    }

    /// <summary>
    /// A missing palette model is tolerated: the headquarters stays, with its imported materials
    /// and no armour. A palette that lacks required materials counts as a load failure, so the
    /// chain drops the headquarters and moves on.
    /// </summary>
    [Fact]
    public void WithoutThePaletteModelNoArmourIsBuiltAndAPartialPaletteDiscardsTheHeadquarters()
    {
        using var host = ModelTestKit.Host();
        var bare = FactoryFixtures.With((TankFactoryModel.MissileFactoryFbxResourcePath, HeadquartersFixtures.Headquarters()));
        var p = Dressed(host, bare);
        Assert.Empty(p.RoofMeshes);
        Assert.Equal("SteelDark", Art.FindDeep(p.SceneObject, "Body")!.GetComponent<MeshRenderer>()!.Material!.Name);

        // Capture starts after the first half, so the first warning read below belongs to the
        // partial palette.
        using var log = Log.Capture();
        var parent = host.Scene.CreateObject("Root");
        TankFactoryModel.TryCreate(parent, 0, Assets(HeadquartersFixtures.Headquarters(), "AshSteel", "TeamPaint"));
        Assert.StartsWith("Unable to load MissileFactory HQ FBX: ", log.Warnings[0].Message);
        // The rejected root may still be listed because no step has run, so being marked destroyed
        // is enough.
        Assert.DoesNotContain(parent.Children, c => c.Name == TankFactoryModel.HeadquartersRootName && !c.IsDestroyed);
    }
}
