using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Buildings;
using Corvel.Game.Models.Units;
using Corvel.Game.Session;
using Corvel.Simulation;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The model files shipped under resources/: what both readers make of the heavy tank's and the factory
/// mesh's files, the crawler's running gear on the ground, the cost of each model against the one built
/// in code, broken template files and their fallbacks, and the authored tank factory's door in a match.
/// </summary>
[Collection(ModelCollection.Name)]
public class ShippedModelTests(ITestOutputHelper output)
{
    static byte[] Shipped(string path) => File.ReadAllBytes(Path.Combine(Resources.Locate()!, path + ".glb"));

    static Vector3 InSpace(Transform node, Transform space, Vector3 p) => Vector3.Transform(p, node.LocalToWorld * space.WorldToLocal);

    /// <summary>Every vertex of every mesh under a root, in the root's space, in walk order.</summary>
    static List<Vector3> Points(SceneObject root)
    {
        var points = new List<Vector3>();
        foreach (var holder in root.GetComponentsInChildren<MeshHolder>(true))
        {
            foreach (var v in holder.Mesh!.Vertices) points.Add(InSpace(holder.Transform, root.Transform, v));
        }
        return points;
    }

    static void Same(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"vertex {i}: {expected[i]} against {actual[i]}");
    }

    [Fact]
    public void TheHeavyTanksFileGivesTheSamePositionsToItsReaderAndTheTemplateLoader()
    {
        using var host = ModelTestKit.Host();
        var bytes = Shipped(TankA01Model.ResourcePath);
        var model = TankA01Model.Create(bytes, host.Scene.CreateObject("Parent"), 0, tracksOnly: false);
        var template = AuthoredModelLibrary.Read(bytes, "Bastion");
        // The reader scales and lowers its model; the template keeps the file's own units.
        model.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        model.Transform.LocalScale = Vector3.One;
        Same(Points(template.Root), Points(model));
        foreach (var name in new[] { "Turret_Yaw", "Barrel_Pitch", "Barrel_Recoil", "Hull_Visual", "Sensor_Yaw", "FX_Muzzle", "Wheel_L_0", "Wheel_R_2", "Render_Track_L", "Render_Wheel_R" })
        {
            Assert.NotNull(Art.FindDeep(model, name));
        }
        Assert.Equal(6, model.GetComponent<RTSTankA01Controller>()!.wheels.Count);
        template.Destroy();
    }

    [Fact]
    public void TheFactoryMeshFileGivesTheSamePositionsToItsReaderAndTheTemplateLoader()
    {
        using var host = ModelTestKit.Host();
        var bytes = Shipped(TankFactoryModel.ResourcePath);
        var (document, bin) = TankFactoryModel.ReadDocument(bytes);
        var mesh = TankFactoryModel.BuildSceneMesh(document, bin);
        var template = AuthoredModelLibrary.Read(bytes, "tank_factory_rts");
        Same(mesh.Vertices.ToList(), Points(template.Root));
        // Inside the accent frame the missile factory's stage puts round it: the foundation's 1.04 square.
        Assert.InRange(mesh.Bounds.Size.X, 0.9f, 1.04f);
        Assert.InRange(mesh.Bounds.Min.Y, -0.33f, -0.32f);
        mesh.Destroy();
        template.Destroy();
    }

    [Fact]
    public void TheCrawlersRunningGearStandsOnTheGround()
    {
        using var host = ModelTestKit.Host();
        var art = new Art();
        var root = art.Model(ModelTestKit.Entity("rocket_crawler"), host.Scene.CreateObject("View"));
        var gear = root.FindChild(RocketCrawlerModel.UndercarriageName)!;
        var lowest = Points(gear).Select(p => Vector3.Transform(p, gear.Transform.LocalToWorld * root.Transform.WorldToLocal).Y).Min();
        Assert.InRange(lowest, -0.02f, 0.02f);
        Assert.Contains(gear.GetComponentsInChildren<MeshRenderer>(true), r => r.SceneObject.Name.StartsWith("Render_Track_", StringComparison.Ordinal));
        // The gear is what the crawler adds to its baked hull and launcher: two belts and their end wheels.
        var (triangles, draws) = Cost(gear);
        output.WriteLine($"rocket crawler running gear: {triangles} triangles in {draws} draws");
        Assert.True(draws <= 4 && triangles <= 400, $"{triangles} triangles in {draws} draws");
        art.Dispose();
    }

    static (int Triangles, int Draws) Cost(SceneObject root, Func<Mesh, bool>? counted = null)
    {
        int triangles = 0, draws = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(false))
        {
            if (!r.Enabled || r.SceneObject.GetComponent<MeshHolder>()?.Mesh is not { IsDestroyed: false } mesh) continue;
            if (counted is not null && !counted(mesh)) continue;
            triangles += mesh.TriangleCount;
            draws += mesh.SubMeshCount;
        }
        return (triangles, draws);
    }

    /// <summary>
    /// Each model the shipped files make costs no more triangles and draws than the model built in code in
    /// its place. The anti-air launcher is the missile truck's file converted in code (its twin launcher,
    /// radar and outriggers are built by the conversion): there the file's own share is held to the bound,
    /// and the whole is printed beside it.
    /// </summary>
    [Theory]
    [InlineData("bulwark", false)]
    [InlineData("missile_truck", false)]
    [InlineData("skyguard", true)]
    [InlineData("foundry", false)]
    [InlineData("missile_factory", false)]
    public void EachShippedModelCostsNoMoreThanTheModelItDisplaces(string id, bool fileShareOnly)
    {
        (int Triangles, int Draws) code, shipped, whole;
        // The factory mesh is kept for the process once read: the model in code is the one made without it.
        TankFactoryModel.ResetCache();
        using (var bare = ModelTestKit.BareHost())
        {
            var art = new Art();
            var root = art.Model(ModelTestKit.Entity(id), bare.Scene.CreateObject("View"));
            bare.Step();
            code = Cost(root);
            art.Dispose();
        }
        TankFactoryModel.ResetCache();
        using (var host = ModelTestKit.Host())
        {
            var authored = AuthoredModels.Shipped(host.Resources);
            var art = new Art { Authored = authored };
            var root = art.Model(ModelTestKit.Entity(id), host.Scene.CreateObject("View"));
            host.Step();
            var fileMeshes = authored.Template("MissileTruck/MissileTruck")!.GetComponentsInChildren<MeshHolder>(true).Select(h => h.Mesh).ToHashSet();
            whole = Cost(root);
            shipped = fileShareOnly ? Cost(root, fileMeshes.Contains) : whole;
            art.Dispose();
        }
        output.WriteLine($"{id}: shipped {whole.Triangles} triangles in {whole.Draws} draws (the file's share {shipped.Triangles} in {shipped.Draws}); in code {code.Triangles} in {code.Draws}");
        Assert.True(shipped.Triangles <= code.Triangles, $"{shipped.Triangles} triangles against {code.Triangles}");
        Assert.True(shipped.Draws <= code.Draws, $"{shipped.Draws} draws against {code.Draws}");
    }

    public static TheoryData<string, byte[], string> BrokenFactories()
    {
        var shipped = Shipped(TankFactoryModel.AuthoredTankFactoryResourcePath);
        byte[] Factory(Action<System.Text.Json.Utf8JsonWriter> component, int mesh = -1)
        {
            var w = new GltfWriter();
            var m = w.AddMaterial("TeamPaint", Color.White);
            var cube = w.AddMesh("Hall", new GltfWriter.Primitive([new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)], null, null, [0, 1, 2], m));
            w.AddNode(new GltfWriter.Node
            {
                Name = "Tank factory",
                Mesh = cube,
                Extras = x =>
                {
                    x.WriteStartObject();
                    x.WriteStartArray("components");
                    x.WriteStartObject();
                    component(x);
                    x.WriteEndObject();
                    x.WriteEndArray();
                    x.WriteEndObject();
                },
            });
            var file = w.ToGlb();
            // The writer refuses a node naming a missing mesh, so that fault is put into its JSON afterwards (one digit for one).
            if (mesh >= 0)
            {
                var at = file.AsSpan().IndexOf("\"mesh\":0"u8);
                file[at + 7] = (byte)('0' + mesh);
            }
            return file;
        }
        return new()
        {
            { "truncated", shipped[..(shipped.Length / 2)], $"the file is truncated: its header declares {shipped.Length} bytes, but it holds {shipped.Length / 2}." },
            { "unknown component", Factory(x => x.WriteString("type", "FactoryCrane")), "node \"Tank factory\" declares the unknown component \"FactoryCrane\"." },
            { "bad component value", Factory(x => { x.WriteString("type", "TankFactoryController"); x.WriteString("fanSpeed", "fast"); }),
                "component \"TankFactoryController\" on node \"Tank factory\": \"fanSpeed\" is not a number." },
            { "negative duration", Factory(x => { x.WriteString("type", "TankFactoryController"); x.WriteNumber("productionDuration", -1); }),
                "component \"TankFactoryController\" on node \"Tank factory\": \"productionDuration\" is negative (-1)." },
            { "missing mesh", Factory(x => x.WriteString("type", "TankFactoryController"), mesh: 4), "node 0 names mesh 4, which does not exist." },
        };
    }

    /// <summary>A broken tank factory file logs one warning naming it and its fault; the tank factory is the one built in code, the rest still loads.</summary>
    [Theory]
    [MemberData(nameof(BrokenFactories))]
    public void ABrokenTemplateIsNamedInOneWarningAndItsPathFallsBack(string _, byte[] bytes, string fault)
    {
        var path = TankFactoryModel.AuthoredTankFactoryResourcePath;
        using var resources = new ResourceHost((path + ".glb", bytes));
        using var log = Log.Capture();
        var authored = AuthoredModels.Shipped(resources.Host.Resources);
        var warning = Assert.Single(log.Warnings).Message;
        Assert.StartsWith(AuthoredModelLibrary.WarningPrefix + "\"" + path + "\" (", warning);
        Assert.EndsWith(path + ".glb): " + fault, warning);
        Assert.False(authored.Has(path));
        Assert.True(authored.Has("MissileTruck/MissileTruck"));
        var art = new Art { Authored = authored };
        var root = art.Model(ModelTestKit.Entity("foundry"), resources.Host.Scene.CreateObject("View"));
        Assert.NotNull(root.GetComponentInChildren<TankFactoryProceduralModel>(true));
        Assert.Null(root.GetComponentInChildren<TankFactoryController>(true));
        art.Dispose();
    }

    /// <summary>The shipped tank factory, read from its file with its rig, rolls its door up while it produces in a match.</summary>
    [Fact]
    public void TheShippedTankFactoryRollsItsDoorUpInAMatch()
    {
        using var host = ModelTestKit.Host();
        var world = Worlds.Empty();
        var foundry = world.Spawn("foundry", 0, new Point(40f, 40f), true);
        foundry.buildRemaining = 0f;
        foundry.queued = "";
        var view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Factory.Authored = AuthoredModels.Shipped(host.Resources);
        view.Initialize(world);
        for (var i = 0; i < 100 && !view.PresentationReady; i++) view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        var rig = view.ModelOf(foundry.id)!.GetComponentInChildren<TankFactoryController>(true)!;
        Assert.True(rig.rollUpDoor);
        var closed = rig.door!.LocalScale.Y;
        for (var i = 0; i < 90; i++)
        {
            foundry.queued = "ranger";
            foundry.queueRemaining = 0f;
            view.Sync(new HashSet<int>(), 1f / 30f, 1f);
            host.Step(1f / 30f);
        }
        Assert.True(rig.door.LocalScale.Y < 0.2f * closed, $"the door is rolled up: {rig.door.LocalScale.Y} of {closed}");
        for (var i = 0; i < 120; i++)
        {
            foundry.queued = "";
            view.Sync(new HashSet<int>(), 1f / 30f, 1f);
            host.Step(1f / 30f);
        }
        Assert.True(rig.door.LocalScale.Y > 0.95f * closed, $"the door is down again: {rig.door.LocalScale.Y} of {closed}");
    }
}
