using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The coarse levels of the ranger and the missile truck (built from the shipped files, merged and run for a frame,
/// as the battle view makes them): how many triangles they keep, that they keep every node and stay closed, that they
/// stray from the fine parts by under a pixel, that equal models share them, and that they look as the fine ones.
/// </summary>
[Collection(ModelCollection.Name)]
public class VehicleCoarseTests(ITestOutputHelper output)
{
    // Per model: the most of its drawn triangles the coarse level keeps, and nodes the rigs, the view and the effects
    // hold or look up.
    public static TheoryData<string, double, string[]> Models => new()
    {
        { "ranger", 0.51, ["Road wheel 0", "Road wheel 5", "Remote machine gun station", "Machine gun recoil", "Machine gun muzzle", "Machine gun flash"] },
        { "missile_truck", 0.55, ["Truck body", "Missile Launcher", "Missile Stabilizers", "Hydraulic jack 3", "Extending hydraulic piston", "Wide grounded stabilizer shoe"] },
    };

    static SceneObject Build(HeadlessHost host, Art art, string id, int entityId = 7)
    {
        var model = ModelTestKit.MergedModel(art, host.Scene.CreateObject("View"), id, 1, entityId);
        host.Step();
        return model;
    }

    static Art ShippedArt(HeadlessHost host) => new() { Authored = AuthoredModels.Shipped(host.Resources) };

    /// <summary>Sets every level of detail of the model for a view that many units high.</summary>
    static void View(HeadlessHost host, SceneObject model, float height)
    {
        var camera = ModelTestKit.CameraSeeing(host, height);
        foreach (var d in model.GetComponentsInChildren<ModelDetail>(true)) d.Choose(camera);
    }

    static List<MeshHolder> Drawn(SceneObject model) =>
        model.GetComponentsInChildren<MeshRenderer>().Select(r => r.SceneObject.GetComponent<MeshHolder>()).OfType<MeshHolder>().Where(h => h.Mesh is not null).ToList();

    static int Triangles(SceneObject model) => Drawn(model).Sum(h => h.Mesh!.TriangleCount);

    static List<string> Nodes(SceneObject model)
    {
        var all = new List<string>();
        void Walk(SceneObject o, string path)
        {
            foreach (var c in o.Children)
            {
                if (c.IsDestroyed) continue;
                all.Add(path + c.Name);
                Walk(c, path + c.Name + "/");
            }
        }
        Walk(model, "");
        return all;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void FromAfarTheModelKeepsAtMostItsShareOfTrianglesOnTheSameNodesClosedWhereItWasAndUpCloseItsFineMeshes(string id, double most, string[] kept)
    {
        using var host = ModelTestKit.Host();
        var art = ShippedArt(host);
        var model = Build(host, art, id);
        var holders = Drawn(model);
        var fine = holders.ConvertAll(h => h.Mesh!);
        var nodes = Nodes(model);
        var fineTriangles = Triangles(model);
        Assert.DoesNotContain(nodes, n => n.EndsWith(Art.AuthoredCoarseSuffix, StringComparison.Ordinal));

        View(host, model, 40f);
        var coarseTriangles = Triangles(model);
        output.WriteLine($"{id}: {coarseTriangles} of {fineTriangles} triangles at the coarse level");
        Assert.True(coarseTriangles <= most * fineTriangles, $"{id}: {coarseTriangles} of {fineTriangles} triangles");
        Assert.Equal(nodes, Nodes(model));
        Assert.All(kept, n => Assert.Contains(nodes, p => p == n || p.EndsWith("/" + n, StringComparison.Ordinal)));
        for (var i = 0; i < holders.Count; i++)
        {
            var coarse = holders[i].Mesh!;
            if (ReferenceEquals(coarse, fine[i])) continue;
            var name = holders[i].SceneObject.Name;
            Assert.True(coarse.TriangleCount <= fine[i].TriangleCount, $"{name}: {coarse.TriangleCount} of {fine[i].TriangleCount} triangles");
            Assert.Equal(fine[i].SubMeshCount, coarse.SubMeshCount);
            // Closed where the fine mesh was, and the kit's parts closed where they were drawn from both sides; only the
            // authored body is open at both levels, as its file makes it.
            if (name != "Truck body") Assert.True(coarse.IsClosed, $"{name}: the coarse mesh is open");
        }

        View(host, model, 10f);
        Assert.Equal(fine, Drawn(model).ConvertAll(h => h.Mesh!));
        Assert.Equal(fineTriangles, Triangles(model));
        art.Dispose();
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void EachCoarseMeshStraysFromItsFineMeshByUnderAPixelAtTheBattlesView(string id, double most, string[] kept)
    {
        _ = (most, kept);
        using var host = ModelTestKit.Host();
        var art = ShippedArt(host);
        var model = Build(host, art, id);
        var holders = Drawn(model);
        var fineMeshes = holders.ConvertAll(h => h.Mesh!);
        var fine = fineMeshes.ConvertAll(m => m.Bounds);
        View(host, model, 40f);
        var changed = 0;
        for (var i = 0; i < holders.Count; i++)
        {
            if (ReferenceEquals(holders[i].Mesh, fineMeshes[i])) continue;
            var coarse = holders[i].Mesh!.Bounds;
            changed++;
            // A pixel is about 0.04 units at the coarse view; a round part's corners reach out by at most the tolerance.
            var scale = Vector3.Abs(holders[i].Transform.LossyScale);
            var stray = Vector3.Max(Vector3.Abs(coarse.Min - fine[i].Min), Vector3.Abs(coarse.Max - fine[i].Max)) * scale;
            Assert.True(MathF.Max(stray.X, MathF.Max(stray.Y, stray.Z)) <= CoarseParts.Tolerance + 0.001f,
                $"{holders[i].SceneObject.Name}: {coarse.Min}..{coarse.Max} against {fine[i].Min}..{fine[i].Max}");
        }
        Assert.True(changed > 5, $"{id}: {changed} parts changed");
        art.Dispose();
    }

    [Theory]
    [InlineData("ranger")]
    [InlineData("missile_truck")]
    public void EqualModelsShowTheSameCoarseMeshesWhichGoWithTheLastOfThem(string id)
    {
        using var host = ModelTestKit.Host();
        var art = ShippedArt(host);
        // A first model makes what outlives it (the file's meshes, the kit's primitives and shared cylinder).
        Build(host, art, id).Destroy();
        host.Step();
        var meshes = Graphics.Memory.Meshes;
        var first = Build(host, art, id, 8);
        var second = Build(host, art, id, 9);
        View(host, first, 40f);
        View(host, second, 40f);
        var a = Drawn(first).ConvertAll(h => h.Mesh!);
        var b = Drawn(second).ConvertAll(h => h.Mesh!);
        Assert.Equal(a, b);
        var coarse = a.Where(m => m.Name.EndsWith("(coarse)", StringComparison.Ordinal)).Distinct().ToList();
        Assert.NotEmpty(coarse);
        first.Destroy();
        host.Step();
        Assert.All(coarse, m => Assert.False(m.IsDestroyed));
        second.Destroy();
        host.Step();
        Assert.Equal(meshes, Graphics.Memory.Meshes);
        art.Dispose();
    }

    // A round part's sides by its radius: the fewest whose outline, corners out and flats in, strays by at most 0.02.
    [Theory]
    [InlineData(0.0125f, 3)]
    [InlineData(0.035f, 3)]
    [InlineData(0.105f, 4)]
    [InlineData(0.16f, 5)]
    [InlineData(0.26f, 6)]
    [InlineData(0.3f, 7)]
    [InlineData(1f, 12)]
    public void ARoundPartTakesTheFewestSidesWithinHalfAPixel(float radius, int sides)
    {
        Assert.Equal(sides, CoarseParts.SidesFor(radius));
    }

    // Per model and heading: drawn as the battle's camera sees it (60 degrees down), nearer (about 40 pixels a unit against
    // the battle's 25), the share of the model's pixels that differ plainly between its levels.
    [Theory]
    [InlineData("ranger", 0f)]
    [InlineData("ranger", 135f)]
    [InlineData("missile_truck", 0f)]
    [InlineData("missile_truck", 225f)]
    public void TheCoarseModelLooksAsTheFineOneFromTheBattlesCamera(string id, float heading)
    {
        using var sheet = new ModelContactSheet();
        var art = new Art { Authored = AuthoredModelLibrary.For(sheet.Host.Resources) };
        const int w = ModelContactSheet.TileWidth, h = ModelContactSheet.TileHeight;
        var target = new RenderTarget(w, h, 24);
        var camera = sheet.Host.Scene.CreateObject("Battle camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.22f, 0.2f);
        camera.FieldOfView = 30f;
        camera.TargetTexture = target;
        camera.Enabled = false;
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 7.8f * MathF.Sin(Maths.Deg2Rad * 60f), -7.8f * MathF.Cos(Maths.Deg2Rad * 60f)), Rotation.Euler(60f, 0f, 0f));
        Color32[] Shoot(bool coarse)
        {
            var model = art.Model(ModelTestKit.Entity(id, 0), sheet.Models);
            model.Transform.Rotation = Rotation.Euler(0f, heading, 0f);
            art.MergeStaticParts(model);
            model.GetComponent<VehicleCoarseLevel>()!.Apply();
            var far = sheet.Host.Scene.CreateObject("Far camera").AddComponent<Camera>();
            far.Enabled = false;
            far.Orthographic = true;
            far.OrthographicSize = coarse ? 20f : 5f;
            foreach (var d in model.GetComponentsInChildren<ModelDetail>(true)) d.Choose(far);
            far.SceneObject.Destroy();
            camera.Render();
            var pixels = target.ReadPixels();
            model.SetActive(false);
            model.Destroy();
            return pixels;
        }
        var fine = Shoot(false);
        var coarse = Shoot(true);
        target.Destroy();
        WriteSideBySide($"{id}-{heading}", fine, coarse);
        int either = 0, differ = 0;
        for (var i = 0; i < fine.Length; i++)
        {
            if (fine[i].Equals(fine[0]) && coarse[i].Equals(coarse[0])) continue;
            either++;
            if (Math.Abs(fine[i].R - coarse[i].R) + Math.Abs(fine[i].G - coarse[i].G) + Math.Abs(fine[i].B - coarse[i].B) > 48) differ++;
        }
        var share = (float)differ / either;
        output.WriteLine($"{id} heading {heading}: {differ} of {either} pixels differ plainly between the levels ({share:P1})");
        art.Dispose();
        // Only along edges: a part left out or turned inside out would change a plain area.
        Assert.True(either > 2000, $"{id}: {either} pixels drawn");
        Assert.True(share < 0.08f, $"{id}: {share:P1} of the model's pixels differ plainly");
    }

    static void WriteSideBySide(string id, Color32[] fine, Color32[] coarse)
    {
        const int w = ModelContactSheet.TileWidth, h = ModelContactSheet.TileHeight;
        var rgba = new byte[2 * w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < 2 * w; x++)
            {
                var p = x < w ? fine[x + y * w] : coarse[x - w + y * w];
                var i = (x + y * 2 * w) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (p.R, p.G, p.B, (byte)255);
            }
        }
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, $"coarse-{id}.png"), rgba, 2 * w, h);
    }
}
