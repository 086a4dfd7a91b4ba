/*
 * Tests the aegis tower from its JSON part list through to the moving rig. The first tests read
 * the shipped list and call the model's static lookups; the middle ones feed small made-up lists
 * through WithPartList and inspect the scene objects, meshes and log that Art.Model leaves. The
 * last ones use Range, which spawns a finished tower and its target in an empty world. Each of
 * them sets that world up by hand and calls Sync once, so the pose read back comes from that one
 * call and not from a running simulation.
 */
using System.Text;
using System.Text.Json.Nodes;
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Models;

/// <summary>The aegis tower: its part list, routing, palette, trimming, bake order, rest pose, fallback and rig.</summary>
[Collection(ModelCollection.Name)]
public class AegisTowerTests
{
    /// <summary>
    /// Every nine reals make one triangle with corners (0, 0, 0), (0, 1, 0) and (0, 0, 1), and each
    /// further triangle is shifted by 0.1 on all axes. A count that is no multiple of nine leaves
    /// an unfinished triangle at the end, which the trimming tests need.
    /// </summary>
    static JsonObject PartJson(string? group, string material, int reals)
    {
        var v = new JsonArray();
        for (var i = 0; i < reals; i++) v.Add((float)(i % 9 == 0 ? 0 : i % 9 == 4 ? 1 : i % 9 == 8 ? 1 : 0) + 0.1f * (i / 9));
        var p = new JsonObject { ["material"] = material, ["vertices"] = v };
        // A null group leaves the key out altogether instead of writing a JSON null.
        if (group is not null) p["group"] = group;
        return p;
    }

    static byte[] PartList(params JsonObject[] parts) => Encoding.UTF8.GetBytes(new JsonObject { ["parts"] = new JsonArray(parts) }.ToJsonString());

    static ResourceHost WithPartList(byte[]? text) => new(("AegisTower/Sentinel.json", text));

    [Fact]
    public void TheShippedPartListHasFourGroupsOfWholeTriangles()
    {
        var text = File.ReadAllText(Path.Combine(Resources.Locate()!, "AegisTower", "Sentinel.json"));
        var source = AegisTowerModel.Read(text);
        var parts = source.parts!;
        // The whole set is compared, so a part with a misspelt or absent group fails here; PivotOf
        // would quietly put it on the cradle.
        Assert.Equal(["Base", "Launcher", "Radar_Yaw", "Turret_Yaw"], parts.Select(p => p!.group).Distinct().Order());
        // Three corners of three coordinates make nine reals, so nothing in the shipped list is
        // trimmed away.
        Assert.All(parts, p => Assert.Equal(0, p!.vertices!.Count % 9));
        // This is the colour Palette gives a name it does not know, so each shipped material must
        // be a known one.
        Assert.All(parts, p => Assert.NotEqual(new Color(0.85f, 0.88f, 0.84f, 1f), AegisTowerModel.Palette(p!.material, 0)));
    }

    /// <summary>
    /// Every part of the base touches another: some corner of one lies inside (or within 0.005 of) the
    /// other's solid. Each part is a convex solid, so inside means on the inner side of all its face planes.
    /// </summary>
    [Fact]
    public void EveryShippedBasePartTouchesAnother()
    {
        var text = File.ReadAllText(Path.Combine(Resources.Locate()!, "AegisTower", "Sentinel.json"));
        var parts = AegisTowerModel.Read(text).parts!.Where(p => p!.group == "Base").Select(p => Corners(p!.vertices!)).ToList();
        // Without this an empty list would pass, as the loop would have nothing to check.
        Assert.True(parts.Count >= 2);
        for (var i = 0; i < parts.Count; i++)
        {
            // Both directions are tried because a small part set into a large one has corners
            // inside it, while the large one may have none inside the small.
            var touches = Enumerable.Range(0, parts.Count).Any(j => j != i
                && (parts[i].Any(c => Inside(c, parts[j])) || parts[j].Any(c => Inside(c, parts[i]))));
            Assert.True(touches, $"base part {i} floats: it touches no other base part");
        }
    }

    static Vector3[] Corners(List<float> v)
    {
        var corners = new Vector3[v.Count / 3];
        for (var i = 0; i < corners.Length; i++) corners[i] = new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]);
        return corners;
    }

    /// <summary>
    /// The mean of the corners lies within a convex solid, so it tells which side of each face is
    /// inner. The normal has unit length, which makes the 0.005 below a distance.
    /// </summary>
    static bool Inside(Vector3 p, Vector3[] solid)
    {
        var centre = solid.Aggregate(Vector3.Zero, (a, b) => a + b) / solid.Length;
        for (var t = 0; t + 2 < solid.Length; t += 3)
        {
            var n = Vector3.Cross(solid[t + 1] - solid[t], solid[t + 2] - solid[t]);
            // A triangle with almost no area has no usable normal, and normalizing it would spoil
            // the test of the whole solid.
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            // Faced away from the centre, whatever the winding.
            if (Vector3.Dot(n, centre - solid[t]) > 0f) n = -n;
            if (Vector3.Dot(n, p - solid[t]) > 0.005f) return false;
        }
        return true;
    }

    /// <summary>
    /// The match is exact: "base" in lower case goes to the cradle, as do an empty and a null
    /// group.
    /// </summary>
    [Theory]
    [InlineData("Base", "Base")]
    [InlineData("Turret_Yaw", "Azimuth")]
    [InlineData("Radar_Yaw", "Search radar")]
    [InlineData("", "Launch cradle")]
    [InlineData(null, "Launch cradle")]
    [InlineData("base", "Launch cradle")]
    public void EachGroupGoesToItsPivot(string? group, string pivot) => Assert.Equal(pivot, AegisTowerModel.PivotOf(group));

    [Theory]
    [InlineData("armor", 0.86f, 0.89f, 0.83f)]
    [InlineData("edge", 0.64f, 0.71f, 0.69f)]
    [InlineData("dark", 0.065f, 0.095f, 0.115f)]
    [InlineData("metal", 0.32f, 0.4f, 0.42f)]
    [InlineData("orange", 0.86f, 0.62f, 0.27f)]
    [InlineData("Cyan", 0.85f, 0.88f, 0.84f)]
    [InlineData(null, 0.85f, 0.88f, 0.84f)]
    public void ThePaletteMatchesNamesExactly(string? name, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), AegisTowerModel.Palette(name, 0));

    [Fact]
    public void CyanIsTheSidesColour()
    {
        Assert.Equal(Art.Teal, AegisTowerModel.Palette("cyan", 0));
        Assert.Equal(Art.Coral, AegisTowerModel.Palette("cyan", 3));
    }

    /// <summary>
    /// Reals are cut to whole vertices and those to whole triangles: 12 reals are four vertices, of
    /// which three are used, and 5 reals are one vertex, of which none is.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(10, 3)]
    [InlineData(12, 3)]
    [InlineData(18, 6)]
    [InlineData(5, 0)]
    [InlineData(0, 0)]
    public void APartUsesWholeTrianglesOfWholeVertices(int reals, int vertices) => Assert.Equal(vertices, AegisTowerModel.UsedVertices(reals));

    [Fact]
    public void ThePivotsAreBakedInOrderAndTheCradleRestsPitchedUp()
    {
        // The counts 10 and 12 are one and three reals more than a triangle needs, so the turret's
        // and launcher's parts must each be trimmed to three vertices.
        using var rh = WithPartList(PartList(
            PartJson("Base", "armor", 18), PartJson("Turret_Yaw", "dark", 10), PartJson("Radar_Yaw", "cyan", 9),
            PartJson("Launcher", "metal", 12), PartJson(null, "orange", 9)));
        var art = new Art();
        using var log = Log.Capture();
        var root = art.Model(ModelTestKit.Entity("aegis_tower", 1, 4), rh.Host.Scene.CreateObject("View"));
        rh.Host.Step();
        Assert.Empty(log.Errors);
        Assert.Equal("Aegis Tower", root.Name);
        Assert.DoesNotContain(root.Children, c => c.Name == "Mirrow light");
        // Not sorted, so the order in which the pivots are made is checked too.
        Assert.Equal(["Base", "Azimuth"], root.Children.Select(c => c.Name));
        var azimuth = root.FindChild("Azimuth")!;
        Assert.Equal(new Vector3(0f, 4.272f, 0f), azimuth.Transform.LocalPosition);
        // The cradle and the radar hang under the azimuth, so turning it carries both, and their
        // positions below are relative to it.
        Assert.Equal(["Batched geometry", "Launch cradle", "Search radar"], azimuth.Children.Select(c => c.Name).Order());
        var cradle = azimuth.FindChild("Launch cradle")!;
        var radar = azimuth.FindChild("Search radar")!;
        ModelTestKit.Near(new Vector3(0f, 0.378f, 0f), cradle.Transform.LocalPosition);
        ModelTestKit.Near(new Vector3(0f, 1.14f, 0f), radar.Transform.LocalPosition);
        // The angle between the two rotations is compared, not their components, since a
        // quaternion and its negative are the same rotation.
        Assert.True(Rotation.Angle(Rotation.AngleAxis(-28f, Vector3.UnitX), cradle.Transform.LocalRotation) < 0.01f);
        Assert.Equal(Quaternion.Identity, azimuth.Transform.LocalRotation);

        // Assert.Single also makes sure that each pivot ends up with exactly one baked mesh.
        Mesh Baked(SceneObject pivot) => Assert.Single(pivot.Children, c => c.Name == "Batched geometry").GetComponent<MeshHolder>()!.Mesh!;
        var cube = Primitives.Mesh(PrimitiveType.Cube).VertexCount;
        // Base: its part and the two mast stripes; the turret only its own part (trimmed to one triangle);
        // the cradle its two parts (one trimmed) and four pod stripes; the radar its part.
        Assert.Equal(6 + 2 * cube, Baked(root.FindChild("Base")!).VertexCount);
        Assert.Equal(3, Baked(azimuth).VertexCount);
        Assert.Equal(3 + 3 + 4 * cube, Baked(cradle).VertexCount);
        Assert.Equal(3, Baked(radar).VertexCount);
        // Colours are baked into the vertices; the radar's only part is cyan, which for side 1 is
        // coral.
        Assert.Contains(Art.Coral, Baked(radar).Colors);
        Assert.Contains(new Color(0.065f, 0.095f, 0.115f, 1f), Baked(azimuth).Colors);
        var rig = root.GetComponent<AegisTowerRig>()!;
        Assert.Same(azimuth.Transform, rig.Azimuth);
        Assert.Same(cradle.Transform, rig.Elevation);
        Assert.Same(radar.Transform, rig.Radar);

        // Everything the tower made goes with it; the kit's materials stay with the Art.
        var meshes = root.GetComponent<SkyguardGeometry>()!.Owned.ToArray();
        // The meshes were listed beforehand, so they can still be checked once the tower is gone.
        root.Destroy();
        rh.Host.Step();
        Assert.All(meshes, m => Assert.True(m.IsDestroyed));
        art.Dispose();
    }

    /// <summary>
    /// The expected text is only the start of the message. In the last row 21846 triangles make
    /// 65538 vertices, just over the limit; 21845 would make exactly 65535 and fit.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenLists() => new()
    {
        { "missing", null, "Aegis tower part list \"AegisTower/Sentinel\" is missing." },
        { "not JSON", "{\"parts\": ["u8.ToArray(), "Invalid JSON in Aegis tower part list" },
        { "no vertices", "{\"parts\": [{\"group\": \"Base\", \"material\": \"armor\"}]}"u8.ToArray(), "Aegis tower part list \"AegisTower/Sentinel\": part 0 has no \"vertices\" array." },
        { "too big", PartList(PartJson("Base", "armor", 9 * 21846)), "Aegis tower part list \"AegisTower/Sentinel\": the parts of \"Base\" hold more than 65535 vertices." },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void ABrokenPartListIsReportedOnceAndTheFallbackBuilt(string name, byte[]? text, string message)
    {
        using var rh = WithPartList(text);
        var art = new Art();
        var view = rh.Host.Scene.CreateObject("View");
        using var log = Log.Capture();
        var first = art.Model(ModelTestKit.Entity("aegis_tower", 0, 1), view);
        var second = art.Model(ModelTestKit.Entity("aegis_tower", 1, 2), view);
        // Two towers are built from the broken list but only one error is logged, so the second
        // one takes the fallback silently.
        Assert.StartsWith(message, Assert.Single(log.Errors).Message);
        foreach (var tower in new[] { first, second })
        {
            Assert.Null(tower.GetComponent<AegisTowerRig>());
            Assert.Null(tower.FindChild("Base"));
            Assert.Contains(tower.Children, c => c.Name == "Mirrow strip");
        }
        Assert.NotNull(name);
        art.Dispose();
    }

    /// <summary>
    /// A tower at (20, 20) and a target five units along x, both on a headless host. Tests change
    /// the entities first and then call Rig.Sync.
    /// </summary>
    sealed class Range : IDisposable
    {
        public readonly HeadlessHost Host = ModelTestKit.Host();
        public readonly World World = Worlds.Empty();
        public readonly Entity Tower, Target;
        public readonly SceneObject Root;
        public readonly AegisTowerRig Rig;

        public Range(string target = "fighter", float yaw = 0f)
        {
            Tower = World.Spawn("aegis_tower", 0, new Point(20f, 20f), building: true);
            // Marks the tower as finished; while build time remains, neither the turret nor the
            // radar moves.
            Tower.buildRemaining = 0f;
            Target = World.Spawn(target, 1, new Point(25f, 20f), building: false);
            Tower.target = Target.id;
            Root = new Art().Model(Tower, Host.Scene.CreateObject("View"));
            Root.Transform.LocalRotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
            Rig = Root.GetComponent<AegisTowerRig>()!;
        }

        public float Yaw => Rig.Azimuth!.LocalEulerAngles.Y;
        /// <summary>
        /// Brings the angle into the range around zero, so a pitch stored as 332 reads as -28.
        /// </summary>
        public float Pitch => Maths.DeltaAngle(0f, Rig.Elevation!.LocalEulerAngles.X);
        public float Radar => Rig.Radar!.LocalEulerAngles.Y;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The radar turns 3.6 degrees a tick: 25 ticks give 90, 50 give 180, and 100 complete the
    /// circle back to 0.
    /// </summary>
    [Theory]
    [InlineData(25, 90f)]
    [InlineData(100, 0f)]
    [InlineData(50, 180f)]
    public void TheRadarSweepsWithTheTick(int tick, float yaw)
    {
        using var r = new Range();
        r.World.Tick = tick;
        r.Rig.Sync(r.World, r.Tower);
        // Shifting by 0.01 around the wrap makes an angle just short of a full turn read as about
        // zero: 359.999 becomes -0.001 instead of failing against 0.
        Assert.Equal(yaw, Maths.Repeat(r.Radar + 0.01f, 360f) - 0.01f, 2);
    }

    /// <summary>
    /// A pitch of -45 means the rise equals the distance of 5. A target on the ground asks for less
    /// than the cradle gives and one overhead for more, so the pitch stops at -15 and -75. In the
    /// last row the root's own 90 degrees are taken off, since the azimuth is a local angle.
    /// </summary>
    [Theory]
    [InlineData(25f, 20f, 9.15f, 0f, 90f, -45f)]
    [InlineData(20f, 25f, 9.15f, 0f, 0f, -45f)]
    [InlineData(25f, 20f, 0f, 0f, 90f, -15f)]
    [InlineData(20f, 20f, 6f, 0f, 0f, -75f)]
    [InlineData(25f, 20f, 9.15f, 90f, 0f, -45f)]
    public void TheTurretTurnsAndTheCradlePitchesToAnAirTarget(float x, float z, float height, float rootYaw, float yaw, float pitch)
    {
        using var r = new Range(yaw: rootYaw);
        r.Target.position = new Point(x, z);
        r.Target.height = height;
        r.Rig.Sync(r.World, r.Tower);
        Assert.Equal(yaw, Maths.Repeat(r.Yaw + 0.01f, 360f) - 0.01f, 2);
        Assert.Equal(pitch, r.Pitch, 2);
    }

    [Theory]
    [InlineData("ground target")]
    [InlineData("dead target")]
    [InlineData("no target")]
    [InlineData("under construction")]
    [InlineData("destroyed")]
    public void WithoutATargetItCanAttackTheTurretKeepsItsPose(string situation)
    {
        // A ground unit is spawned because lowering the fighter would not do: at height 0 it is
        // still aimed at.
        using var r = situation == "ground target" ? new Range("bulwark") : new Range();
        // At tick 25 a sweeping radar stands at 90, which tells it apart from one that never
        // moved.
        r.World.Tick = 25;
        switch (situation)
        {
            case "dead target": r.Target.hp = 0; break;
            case "no target": r.Tower.target = 999; break;
            case "under construction": r.Tower.buildRemaining = 1f; break;
            case "destroyed": r.Tower.hp = 0; break;
        }
        r.Rig.Sync(r.World, r.Tower);
        Assert.Equal(0f, Maths.DeltaAngle(0f, r.Yaw), 3);
        Assert.Equal(-28f, r.Pitch, 2);
        // Lacking a target holds only the turret, while the radar sweeps on; an unfinished or
        // destroyed tower stops both.
        var still = situation is "under construction" or "destroyed";
        Assert.Equal(still ? 0f : 90f, Maths.DeltaAngle(0f, r.Radar) is var a && a < 0 ? a + 360f : a, 2);
    }
}
