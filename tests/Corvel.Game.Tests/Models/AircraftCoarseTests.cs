using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Corvel.Game.Tests.Look;
using Xunit.Abstractions;

namespace Corvel.Game.Tests.Models;

/// <summary>
/// The coarse levels of the fighter and the helicopter, built as the battle view builds them: how many triangles they
/// keep, that they stay closed within the fine part's box on the same nodes, that every model of a side shows one
/// coarse mesh the aircraft caches own, and that at the battle's scale they look as the fine meshes do.
/// </summary>
[Collection(ModelCollection.Name)]
public class AircraftCoarseTests(ITestOutputHelper output)
{
    // Per part: the model, the node showing it, its fine triangles and the most its coarse level may keep; then the nodes
    // the rotors, the view and the effects look up on the model.
    public static TheoryData<string, string, int, int, string[]> Parts => new()
    {
        { "fighter", FighterModel.AirframeName, 552, 250, [FighterModel.AirframeName, FighterExhaust.FlameLeftName, FighterExhaust.FlameRightName] },
        { "helicopter", HelicopterModel.AirframeName, 2076, 900, [HelicopterModel.AirframeName, HelicopterModel.RotorName, HelicopterModel.TailRotorName] },
        { "helicopter", HelicopterModel.RotorName, 256, 128, [HelicopterModel.RotorName] },
        { "helicopter", HelicopterModel.TailRotorName, 256, 64, [HelicopterModel.TailRotorName] },
    };

    static SceneObject Build(Art art, SceneObject view, string id, int team, int entityId = 7) => ModelTestKit.MergedModel(art, view, id, team, entityId);

    static Mesh MeshOf(SceneObject model, string node) => model.FindChild(node)!.GetComponent<MeshHolder>()!.Mesh!;

    static List<string> Nodes(SceneObject model)
    {
        var all = new List<string>();
        void Walk(SceneObject o, string path)
        {
            foreach (var c in o.Children)
            {
                all.Add(path + c.Name);
                Walk(c, path + c.Name + "/");
            }
        }
        Walk(model, "");
        return all;
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void FromAfarThePartShowsFewerTrianglesClosedWithinItsFineBoxOnTheSameNodes(string id, string node, int fineTriangles, int most, string[] kept)
    {
        using var host = ModelTestKit.Host();
        AircraftModels.ResetCaches();
        var art = new Art();
        foreach (var team in (ReadOnlySpan<int>)[0, 1])
        {
            var model = Build(art, host.Scene.CreateObject("View"), id, team);
            var detail = model.GetComponent<ModelDetail>()!;
            var fine = MeshOf(model, node);
            var nodes = Nodes(model);
            Assert.Equal(fineTriangles, fine.TriangleCount);

            detail.Choose(ModelTestKit.CameraSeeing(host, 40f));
            Assert.True(detail.IsCoarse);
            var coarse = MeshOf(model, node);
            Assert.NotSame(fine, coarse);
            Assert.True(coarse.TriangleCount <= most, $"{id} {node}: {coarse.TriangleCount} triangles, at most {most}");
            output.WriteLine($"{id} team {team} {node}: {coarse.TriangleCount} of {fine.TriangleCount} triangles");
            // Culled back faces cost far less than an open mesh drawn from both sides: every coarse part is closed, the
            // rotors too, whose fine blades are not.
            Assert.True(coarse.IsClosed, $"{id} {node}: the coarse mesh is open");
            // It lies in the fine part's box and fills it within a pixel at the coarse view.
            var inside = Vector3.Min(coarse.Bounds.Min - fine.Bounds.Min, fine.Bounds.Max - coarse.Bounds.Max);
            var stray = Vector3.Max(coarse.Bounds.Min - fine.Bounds.Min, fine.Bounds.Max - coarse.Bounds.Max);
            Assert.True(MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)) > -1e-4f && MathF.Max(stray.X, MathF.Max(stray.Y, stray.Z)) <= 0.04f,
                $"{id} {node}: {coarse.Bounds.Min}..{coarse.Bounds.Max} against {fine.Bounds.Min}..{fine.Bounds.Max}");
            // Only the mesh changes: every node the rotors, the view and the effects look up is where it was.
            Assert.Equal(nodes, Nodes(model));
            Assert.All(kept, n => Assert.Contains(n, Nodes(model)));
            if (model.GetComponent<HelicopterRotors>() is { } rotors)
            {
                Assert.Same(model.FindChild(HelicopterModel.RotorName)!.Transform, rotors.Main);
                Assert.Same(model.FindChild(HelicopterModel.TailRotorName)!.Transform, rotors.Tail);
            }

            detail.Choose(ModelTestKit.CameraSeeing(host, 10f));
            Assert.False(detail.IsCoarse);
            Assert.Same(fine, MeshOf(model, node));
        }
        art.Dispose();
    }

    [Theory]
    [InlineData("fighter")]
    [InlineData("helicopter")]
    public void EveryModelOfASideShowsOneCoarseMeshThatOutlivesTheModelsUntilTheCachesReset(string id)
    {
        using var host = ModelTestKit.Host();
        AircraftModels.ResetCaches();
        var art = new Art();
        var view = host.Scene.CreateObject("View");
        var models = new[] { Build(art, view, id, 0, 1), Build(art, view, id, 0, 2), Build(art, view, id, 1, 3), Build(art, view, id, 1, 4) };
        var camera = ModelTestKit.CameraSeeing(host, 40f);
        foreach (var m in models) m.GetComponent<ModelDetail>()!.Choose(camera);
        List<Mesh> Coarse(SceneObject m) => m.GetComponentsInChildren<MeshHolder>(true).Select(h => h.Mesh!).Where(x => x.Name.EndsWith("(coarse)", StringComparison.Ordinal)).ToList();
        var player = Coarse(models[0]);
        var enemy = Coarse(models[2]);
        Assert.Equal(id == "fighter" ? 1 : 3, player.Count);
        Assert.Equal(player, Coarse(models[1]));
        Assert.Equal(enemy, Coarse(models[3]));
        // The airframe is each side's own; the rotors are both sides'.
        Assert.NotSame(player[0], enemy[0]);
        Assert.Equal(player.Skip(1), enemy.Skip(1));

        view.Destroy();
        host.Step();
        Assert.All(player.Concat(enemy), m => Assert.False(m.IsDestroyed));
        AircraftModels.ResetCaches();
        Assert.All(player.Concat(enemy), m => Assert.True(m.IsDestroyed));
        art.Dispose();
    }

    /// <summary>
    /// At most this share of the pixels either model covers may differ by more than 150 in the sum of their channels:
    /// outlines that move within a pixel stay under it (2 % for the fighter, 4 % for the helicopter), a part that goes
    /// missing does not (the helicopter without its rocket pods: 8.7 %; the fighter without its wings' stripes: 8.1 %).
    /// </summary>
    const double MaxDiffering = 0.06;

    /// <summary>
    /// The coarse model's pixels in its side's colour against the fine one's, at least and at most: the stripes, bands
    /// and fins that carry it stay (the fighter keeps 91 %, the helicopter 101 %; the fighter without its wings' stripes
    /// keeps 4 %, the helicopter without its pods' bands 86 %).
    /// </summary>
    const double LeastTeamShare = 0.88, MostTeamShare = 1.12;

    [Theory]
    [InlineData("fighter", 0)]
    [InlineData("fighter", 1)]
    [InlineData("helicopter", 0)]
    [InlineData("helicopter", 1)]
    public void AtTheBattlesScaleTheCoarseModelLooksAsTheFineOne(string id, int team)
    {
        using var tiles = new BattleScaleTiles();
        AircraftModels.ResetCaches();
        var art = new Art();
        var model = Build(art, tiles.Host.Scene.CreateObject("View"), id, team);
        var detail = model.GetComponent<ModelDetail>()!;
        var fine = tiles.Strip(model);
        detail.Choose(tiles.Far);
        Assert.True(detail.IsCoarse);
        var coarse = tiles.Strip(model);
        var name = $"aircraft-coarse-{id}-{team}";
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, name + "-fine.png"), fine.Rgba, fine.W, fine.H);
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, name + ".png"), coarse.Rgba, coarse.W, coarse.H);
        ImageCodec.WritePng(Path.Combine(ModelTestKit.OutFolder, name + "-difference.png"), BattleScaleTiles.DifferenceMap(fine, coarse), fine.W, fine.H);
        var hue = Art.TeamColor(team).ToHsv().H;
        int drawn = BattleScaleTiles.Drawn(fine), teamFine = BattleScaleTiles.TeamPixels(fine, hue), teamCoarse = BattleScaleTiles.TeamPixels(coarse, hue);
        var differing = BattleScaleTiles.Differing(fine, coarse, 150);
        var report = $"{id} team {team}: {drawn} pixels drawn, {differing:P2} of those either covers differ plainly, {teamCoarse} pixels in the side's colour against {teamFine}";
        output.WriteLine(report);
        art.Dispose();
        Assert.True(drawn > 10000 && teamFine > 500, report);
        Assert.True(differing <= MaxDiffering, report);
        Assert.InRange((double)teamCoarse / teamFine, LeastTeamShare, MostTeamShare);
    }

    /// <summary>
    /// A model drawn in a hidden window at the battle's scale, 25 pixels a map unit, from a camera tilted down by 60 degrees
    /// as the battle's, the model turned to eight headings side by side and banked as a turning aircraft banks.
    /// </summary>
    sealed class BattleScaleTiles : IDisposable
    {
        public const int Tile = 128, Headings = 8;

        /// <summary>Each pixel is the mean of this many squared drawn at four times the scale, so a pixel shows how much of it a part covers.</summary>
        const int Samples = 4;

        const float PixelsPerUnit = 25f;

        readonly Camera camera;
        readonly RenderTarget target;

        public BattleScaleTiles()
        {
            Host = new WindowedHost(
                new HostSettings { ScreenWidth = 64, ScreenHeight = 64, InMemoryPreferences = true },
                new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel aircraft tests" }, new ManualClock());
            var sun = Host.Scene.CreateObject("Tactical Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            sun.Intensity = 1.1f;
            sun.Color = new Color(1f, 0.97f, 0.9f);
            sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
            RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.48f);
            camera = Host.Scene.CreateObject("Battle-scale camera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.2f, 0.22f, 0.2f);
            camera.Orthographic = true;
            camera.OrthographicSize = Tile / PixelsPerUnit / 2f;
            camera.NearClipPlane = 0.1f;
            camera.FarClipPlane = 100f;
            camera.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, 0f, -40f), Rotation.Euler(60f, 0f, 0f)) + new Vector3(0f, 0.5f, 0f), Rotation.Euler(60f, 0f, 0f));
            target = new RenderTarget(Tile * Samples, Tile * Samples, 24);
            camera.TargetTexture = target;
            camera.Enabled = false;
            Far = Host.Scene.CreateObject("Far camera").AddComponent<Camera>();
            Far.Orthographic = true;
            Far.OrthographicSize = 20f;
            Far.Enabled = false;
            Host.RunFrame();
        }

        public WindowedHost Host { get; }

        /// <summary>A camera whose view is 40 units high: the battle's, where models take their coarse level.</summary>
        public Camera Far { get; }

        /// <summary>The model at each heading, banked by 12 degrees at every other one, in one strip of tiles.</summary>
        public LookPictures.Picture Strip(SceneObject model)
        {
            var w = Tile * Headings;
            var rgba = new byte[w * Tile * 4];
            var scale = model.Transform.LocalScale;
            for (var k = 0; k < Headings; k++)
            {
                model.Transform.SetLocalPose(Vector3.Zero, Rotation.Euler(0f, 360f / Headings * k + 10f, k % 2 == 0 ? 0f : 12f));
                model.Transform.LocalScale = scale;
                camera.Render();
                var pixels = target.ReadPixels();
                for (var y = 0; y < Tile; y++)
                {
                    for (var x = 0; x < Tile; x++)
                    {
                        int r = 0, g = 0, b = 0;
                        for (var sy = 0; sy < Samples; sy++)
                        {
                            for (var sx = 0; sx < Samples; sx++)
                            {
                                var p = pixels[x * Samples + sx + (y * Samples + sy) * Tile * Samples];
                                (r, g, b) = (r + p.R, g + p.G, b + p.B);
                            }
                        }
                        const int n = Samples * Samples;
                        var i = (k * Tile + x + y * w) * 4;
                        (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)255);
                    }
                }
            }
            return new LookPictures.Picture(w, Tile, rgba);
        }

        /// <summary>How many pixels of the strip are not its background (its first pixel's colour).</summary>
        public static int Drawn(LookPictures.Picture p)
        {
            var n = 0;
            for (var i = 0; i < p.W * p.H; i++)
            {
                if (p.Rgba[i * 4] != p.Rgba[0] || p.Rgba[i * 4 + 1] != p.Rgba[1] || p.Rgba[i * 4 + 2] != p.Rgba[2]) n++;
            }
            return n;
        }

        /// <summary>How many pixels of the strip are in the team's colour: its hue, saturated and bright.</summary>
        public static int TeamPixels(LookPictures.Picture p, float teamHue)
        {
            var n = 0;
            for (var i = 0; i < p.W * p.H; i++)
            {
                var (h, sat, v) = new Color(p.Rgba[i * 4] / 255f, p.Rgba[i * 4 + 1] / 255f, p.Rgba[i * 4 + 2] / 255f).ToHsv();
                var dh = MathF.Abs(h - teamHue);
                dh = MathF.Min(dh, 1f - dh);
                if (dh < 0.04f && sat > 0.45f && v > 0.35f) n++;
            }
            return n;
        }

        /// <summary>Each pixel's largest channel difference, four times as bright.</summary>
        public static byte[] DifferenceMap(LookPictures.Picture a, LookPictures.Picture b)
        {
            var map = new byte[a.Rgba.Length];
            for (var i = 0; i < a.W * a.H; i++)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Rgba[i * 4 + c] - b.Rgba[i * 4 + c]));
                var v = (byte)Math.Min(255, 4 * d);
                (map[i * 4], map[i * 4 + 1], map[i * 4 + 2], map[i * 4 + 3]) = (v, v, v, (byte)255);
            }
            return map;
        }

        /// <summary>The share of the pixels either strip covers where the two differ by more than the given sum of their channels.</summary>
        public static double Differing(LookPictures.Picture a, LookPictures.Picture b, int by)
        {
            int either = 0, differ = 0;
            for (var i = 0; i < a.W * a.H; i++)
            {
                bool Background(LookPictures.Picture p) => p.Rgba[i * 4] == p.Rgba[0] && p.Rgba[i * 4 + 1] == p.Rgba[1] && p.Rgba[i * 4 + 2] == p.Rgba[2];
                if (Background(a) && Background(b)) continue;
                either++;
                var sum = 0;
                for (var c = 0; c < 3; c++) sum += Math.Abs(a.Rgba[i * 4 + c] - b.Rgba[i * 4 + c]);
                if (sum > by) differ++;
            }
            return either == 0 ? 0 : (double)differ / either;
        }

        public void Dispose()
        {
            target.Destroy();
            Host.Dispose();
        }
    }
}
