/*
 * Tests how TankA01Model turns a glTF binary into scene objects, mostly from small files written
 * in memory by GlbWriter. Some tests go through Art.Model or TryCreate, which find the file in the
 * host's resources; TryCreate answers a missing or broken file with false and one logged warning.
 * Others hand bytes straight to ReadDocument and Create, where faults surface as exceptions, or
 * call BuildNode and CreateMaterial alone. The memory tests take a baseline, destroy what was
 * built, step the host and expect the same counts again.
 */
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;

namespace Corvel.Game.Tests.Models;

/// <summary>The imported heavy tank from a written file: nodes, meshes, materials, the rig, tracks only, the warning and the memory it frees.</summary>
[Collection(ModelCollection.Name)]
public class TankA01ModelTests
{
    [Fact]
    public void TheHeavyTankIsBuiltFromTheFileWithItsRigAndGun()
    {
        using var rh = ResourceHost.WithTank(GlbWriter.Tank().ToBytes());
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("bulwark", 1, 5), rh.Host.Scene.CreateObject("View"));
        var model = root.FindChild(TankA01Model.ModelName)!;
        // The imported model is a child of the root and carries the scale and the lowering itself,
        // so node positions below it, such as the turret's, stay in the file's units.
        Assert.Equal(new Vector3(0.52f), model.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, -0.0247f, 0f), model.Transform.LocalPosition);
        var rig = model.GetComponent<RTSTankA01Controller>()!;
        Assert.Equal("Turret_Yaw", rig.turretYaw!.Name);
        Assert.Equal("Barrel_Pitch", rig.barrelPitch!.Name);
        Assert.Equal("Barrel_Recoil", rig.barrelRecoil!.Name);
        Assert.Equal("Hull_Visual", rig.hullVisual!.Name);
        Assert.Equal("Sensor_Yaw", rig.sensorYaw!.Name);
        Assert.Equal("FX_Muzzle", rig.muzzle!.Name);
        Assert.Equal(["Wheel_L_1", "Wheel_R_1"], rig.wheels.Select(w => w.Name));
        Assert.Equal(0f, rig.moveSpeed);
        // The gun sits on the root and the rig on the model below it, yet both must hold the very
        // same nodes. The gun's barrel is the recoil node, not the pitch node above it.
        var gun = root.GetComponent<TankGun>()!;
        Assert.Same(rig.turretYaw, gun.Turret);
        Assert.Same(rig.barrelRecoil, gun.Barrel);
        Assert.Same(rig.muzzle, gun.Muzzle);
        Assert.True(gun.Heavy);
        Assert.Same(rig, gun.AnimationController);
        Assert.Equal(new Vector3(0f, 0.8f, -0.2f), rig.turretYaw.Transform.LocalPosition);
        // The hull's paint is the team colour; the beacon follows the parts.
        var hull = model.GetComponentsInChildren<MeshRenderer>(true).First(r => r.SceneObject.Name == "Hull_Visual");
        // The entity is of side 1, whose colour is Coral, and the material named HB_TeamColor must
        // take it in place of the file's own colour.
        Assert.Equal(Art.Coral, hull.Material!.Color);
        Assert.Equal("A01 HB_TeamColor", hull.Material.Name);
        Assert.Equal(36.8f, hull.Material.GetFloat("_Smoothness"), 4);
        Assert.Single(root.Children, c => c.Name == "Mirrow light");
        Assert.Null(root.FindChild("Tank RTS AAA #5"));
        art.Dispose();
    }

    [Fact]
    public void TracksOnlyKeepsTheRunningGearMeshesAndTheWholeHierarchy()
    {
        using var rh = ResourceHost.WithTank(GlbWriter.Tank().ToBytes());
        var parent = rh.Host.Scene.CreateObject("Root");
        // TryCreate is called directly here, so the parent holds only the imported model and no
        // gun.
        Assert.True(TankA01Model.TryCreate(parent, 0, out var model, tracksOnly: true));
        Assert.Null(model!.GetComponent<RTSTankA01Controller>());
        var meshes = model.GetComponentsInChildren<MeshHolder>(true).Select(h => h.SceneObject.Name).ToList();
        // Only nodes with running-gear names get meshes. The turret and the muzzle below are still
        // built, but the turret's object stays empty.
        Assert.Equal(["Render_Track_L", "Render_Wheel_R"], meshes);
        var turret = Art.FindDeep(model, "Turret_Yaw")!;
        Assert.Null(turret.GetComponent<MeshHolder>());
        Assert.NotNull(Art.FindDeep(model, "FX_Muzzle"));
    }

    [Fact]
    public void DestroyingTheTankFreesEveryMeshAndMaterialTheFileMade()
    {
        using var rh = ResourceHost.WithTank(GlbWriter.Tank().ToBytes());
        var art = new Art();
        // The first tank is thrown away before the baseline is read, so that anything Art keeps
        // after its first model is already counted.
        var warm = rh.Host.Scene.CreateObject("Warm");
        art.Model(ModelTestKit.Entity("bulwark"), warm);
        warm.Destroy();
        rh.Host.Step();
        var before = Graphics.Memory;
        var view = rh.Host.Scene.CreateObject("View");
        art.Model(ModelTestKit.Entity("bulwark"), view);
        // The second, tracks-only model hangs under the same view, so the single Destroy below has
        // to free both.
        Assert.True(TankA01Model.TryCreate(view, 1, out _, tracksOnly: true));
        // The whole tank adds nine meshes and the tracks-only one two, the belt and the wheel.
        // From a baseline of 20 the count must be 31 here, and 20 again after the destroy.
        Assert.True(before.Meshes + 9 + 2 == Graphics.Memory.Meshes, $"{before.Meshes} then {Graphics.Memory.Meshes}, materials {before.Materials} then {Graphics.Memory.Materials}");
        Assert.True(before.Materials + 9 + 2 == Graphics.Memory.Materials, $"materials {before.Materials} then {Graphics.Memory.Materials}");
        view.Destroy();
        rh.Host.Step();
        Assert.Equal(before.Meshes, Graphics.Memory.Meshes);
        Assert.Equal(before.Materials, Graphics.Memory.Materials);
        art.Dispose();
    }

    [Fact]
    public void WithoutTheFileTheWarningIsLoggedAndNothingStays()
    {
        using var host = ModelTestKit.BareHost();
        var parent = host.Scene.CreateObject("Root");
        using var log = Log.Capture();
        // A missing file is no exception to the caller: the result is false, the model is null and
        // the parent stays empty. The warning ends with the resource path.
        Assert.False(TankA01Model.TryCreate(parent, 0, out var model, tracksOnly: false));
        Assert.Null(model);
        Assert.Empty(parent.Children);
        Assert.Equal("Unable to load RTS Tank A01 GLB: A01 GLB resource was not found: RTS_Heavy_Bastion/Models/RTS_Heavy_Bastion", Assert.Single(log.Warnings).Message);
    }

    [Fact]
    public void ABrokenFileIsLoggedAndItsPartialModelRemovedWithEverythingItMade()
    {
        // The accessor changed is the last but one, which belongs to the triangle just added, so
        // the tank's own meshes remain readable.
        var w = GlbWriter.Tank();
        // A last root node whose mesh reads past the binary chunk, so the tank fails after the other nodes exist.
        var broken = w.Triangle("Broken");
        ((JsonObject)w.Accessors[^2]!)["count"] = 1000;
        // The new node is added to the children of the node written just before it, which makes
        // the walk reach it. A node that nothing listed would not be built, and the fault would
        // never show.
        var last = w.Node("Broken", broken);
        ((JsonArray)w.NodeAt(last - 1)["children"]!).Add(last);
        using var rh = ResourceHost.WithTank(w.ToBytes());
        var parent = rh.Host.Scene.CreateObject("Root");
        var before = Graphics.Memory;
        using var log = Log.Capture();
        Assert.False(TankA01Model.TryCreate(parent, 0, out _, tracksOnly: false));
        string file = Path.Combine(rh.Host.Resources.Root!, TankA01Model.ResourcePath + ".glb");
        // The index in the message is the accessor changed above: with 20 accessors, [^2] is
        // number 18. As a file was found, its full path follows in brackets.
        Assert.Equal($"Unable to load RTS Tank A01 GLB: A01 glTF accessor {w.Accessors.Count - 2} reads outside the binary chunk. ({file})", Assert.Single(log.Warnings).Message);
        // The partial model is looked for only after a step, when its removal and the release of
        // its meshes and materials have taken effect.
        rh.Host.Step();
        Assert.Empty(parent.Children);
        Assert.Equal(before.Meshes, Graphics.Memory.Meshes);
        Assert.Equal(before.Materials, Graphics.Memory.Materials);
    }

    [Fact]
    public void NodesScenesAndPrimitivesMakeTheirObjects()
    {
        // The host's tank file is empty because this test passes its own bytes to Create.
        using var rh = ResourceHost.WithTank([]);
        var w = new GlbWriter();
        var mat = w.Material("Graphite", 0.4f);
        var a = w.Triangle("Tri");
        // Each primitive gives a position accessor, an index accessor and a material. All three
        // reuse the accessors 0 and 1 made for Tri, and -1 leaves the middle one without a
        // material.
        var three = w.Mesh("Three", (0, 1, mat), (0, 1, -1), (0, 1, mat));
        var unnamed = w.Node(null, a);
        var multi = w.Node("Fender_Front", three);
        var skipped = w.Node("Not a root");
        // The nodes written are 0, 1 and 2, so 42 and -1 name nothing and must be skipped without
        // failing. Node 2 exists but is not listed, so it is not built either.
        w.Scene(unnamed, 42, -1, multi);
        var (document, bin) = TankA01Model.ReadDocument(w.ToBytes());
        var parent = rh.Host.Scene.CreateObject("Root");
        var model = TankA01Model.Create(w.ToBytes(), parent, 0, tracksOnly: true);
        // A node without a name is called "A01 Node".
        Assert.Equal(["A01 Node", "Fender_Front"], model.Children.Select(c => c.Name));
        Assert.NotNull(skipped.ToString());
        // Tracks only: neither root has a running-gear name, so no meshes.
        Assert.Empty(model.GetComponentsInChildren<MeshHolder>(true));
        // The same bytes are built again with all meshes. A mesh of one primitive goes on its
        // node, while one of three leaves the node bare and gives it a child for each primitive,
        // numbered from 0.
        var full = TankA01Model.Create(w.ToBytes(), parent, 0, tracksOnly: false);
        var fender = full.FindChild("Fender_Front")!;
        Assert.Null(fender.GetComponent<MeshHolder>());
        Assert.Equal(["Fender_Front part 0", "Fender_Front part 1", "Fender_Front part 2"], fender.Children.Select(c => c.Name));
        Assert.Equal(["Three_0", "Three_1", "Three_2"], fender.Children.Select(c => c.GetComponent<MeshHolder>()!.Mesh!.Name));
        var materials = fender.Children.Select(c => c.GetComponent<MeshRenderer>()!.Material!).ToArray();
        Assert.Equal("A01 Graphite", materials[0].Name);
        // The node's name matters besides the material's: Graphite on this fender is dark, while
        // the theory at the end expects a light 0.647, 0.682, 0.667 for it on Hull.
        ModelTestKit.Near(new Color(0.17f, 0.21f, 0.21f), materials[0].Color);
        Assert.Equal(36.8f, materials[0].GetFloat("_Smoothness"), 4);
        // This is the primitive without a material, which falls back to a white one with a default
        // name and a smoothness of 32.
        Assert.Equal("A01 Material", materials[1].Name);
        Assert.Equal(Color.White, materials[1].Color);
        Assert.Equal(32f, materials[1].GetFloat("_Smoothness"), 4);
        Assert.Equal("Tri_0", full.FindChild("A01 Node")!.GetComponent<MeshHolder>()!.Mesh!.Name);
        Assert.Equal(3, document.nodes!.Count);
        // Valid indices end at 2, so 3 is the first one past the end. It gives null, as -1 does,
        // and not an exception.
        Assert.Null(TankA01Model.BuildNode(document, 3, parent, bin, 0, false));
        Assert.Null(TankA01Model.BuildNode(document, -1, parent, bin, 0, false));
    }

    [Fact]
    public void WithoutScenesNodeZeroAloneIsBuiltAndAnEmptyNodeListIsRefused()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        w.Node("First");
        w.Node("Second");
        // With no scene to list the roots, node 0 is taken as the only one, so Second is left out.
        var model = TankA01Model.Create(w.ToBytes(), host.Scene.CreateObject("Root"), 0, tracksOnly: true);
        Assert.Equal("First", Assert.Single(model.Children).Name);
        var empty = new GlbWriter();
        empty.Json["nodes"] = new JsonArray();
        Assert.Equal("A01 GLB contains no nodes.", Assert.Throws<InvalidDataException>(() => TankA01Model.Create(empty.ToBytes(), host.Scene.CreateObject("R"), 0, false)).Message);
        var cycle = new GlbWriter();
        // The node has no mesh and lists itself, index 0, as its child. Followed blindly, that
        // would recurse without end, so it has to be refused with an exception.
        cycle.Node("Loop", -1, 0);
        Assert.Equal("A01 glTF node 0 is its own ancestor: the node tree has a cycle.",
            Assert.Throws<InvalidDataException>(() => TankA01Model.Create(cycle.ToBytes(), host.Scene.CreateObject("R"), 0, false)).Message);
    }

    [Fact]
    public void ANodeReachedMoreThanOnceIsBuiltEachTimeItIsReached()
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        var shared = w.Node("Shared", w.Triangle("Tri"));
        // Left lists the shared node twice, Right once, and the scene lists it once more as a
        // root, so it is reached 2 + 1 + 1 = 4 times. Unlike a cycle, this is allowed.
        var left = w.Node("Left", -1, shared, shared);
        var right = w.Node("Right", -1, shared);
        w.Scene(left, right, shared);
        var model = TankA01Model.Create(w.ToBytes(), host.Scene.CreateObject("Root"), 0, tracksOnly: false);
        Assert.Equal(["Left", "Right", "Shared"], model.Children.Select(c => c.Name));
        Assert.Equal(["Shared", "Shared"], model.Children.First().Children.Select(c => c.Name));
        Assert.Equal("Shared", Assert.Single(model.Children.ElementAt(1).Children).Name);
        // Each is its own object with its own mesh.
        Assert.Equal(4, model.GetComponentsInChildren<MeshHolder>().Count);
        // The component that frees the meshes must own all four copies, or destroying the model
        // would leave some behind.
        Assert.Equal(4, model.GetComponent<RocketCrawlerTrackResources>()!.OwnedMeshes);
    }

    /// <summary>
    /// The rows pair a material name with a node name, as the colour depends on both: GraphiteDark
    /// differs between a wheel, a barrel housing and a hull. A name without a rule, such as Other,
    /// keeps the file's 0.2, 0.3, 0.4.
    /// </summary>
    [Theory]
    [InlineData("GraphiteDark", "Rear_wheel_3", 0.067f, 0.098f, 0.11f)]
    [InlineData("GraphiteDark", "BarrelHousing", 0.431f, 0.502f, 0.51f)]
    [InlineData("GraphiteDark", "Hull", 0.18f, 0.23f, 0.25f)]
    [InlineData("OffWhite", "Mantlet", 0.431f, 0.502f, 0.51f)]
    [InlineData("OffWhite", "Hull", 0.839f, 0.859f, 0.788f)]
    [InlineData("Graphite", "Wheel_L_1_HUB", 0.47f, 0.51f, 0.51f)]
    [InlineData("Graphite", "Hull", 0.647f, 0.682f, 0.667f)]
    [InlineData("CyanGlow", "Hull", 0.184f, 0.906f, 0.886f)]
    [InlineData("RedAccent", "Hull", 0.851f, 0.29f, 0.29f)]
    [InlineData("Other", "Hull", 0.2f, 0.3f, 0.4f)]
    public void MaterialsAreColouredByTheirAndTheNodesNames(string material, string node, float r, float g, float b)
    {
        using var host = ModelTestKit.Host();
        var w = new GlbWriter();
        w.Material(material, 0.2f, [0.2f, 0.3f, 0.4f, 0.5f]);
        var (document, _) = TankA01Model.ReadDocument(w.ToBytes());
        var m = TankA01Model.CreateMaterial(document, 0, node, 0);
        // The file gives an alpha of 0.5, but the colour must come out opaque in each row.
        ModelTestKit.Near(new Color(r, g, b, 1f), m.Color);
        // Only the two accent materials glow, 0.62 for CyanGlow and 0.45 for RedAccent; the rest
        // must have a strength of 0.
        var glow = material == "CyanGlow" ? 0.62f : material == "RedAccent" ? 0.45f : 0f;
        Assert.Equal(glow, m.GetFloat("_EmissionStrength"), 4);
        // The material was made without a model to own it, so the test destroys it itself.
        m.Destroy();
    }
}
