using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The procedural aegis tower: faceted parts read from the part list resource, routed to four pivots
/// (base, turning turret, launch cradle, search radar), three pairs of team stripes, each pivot baked
/// into one vertex-coloured mesh, and the rig the battle view drives. Each part's vertices are given in
/// the space of the pivot it moves with, three per triangle.
/// </summary>
public static class AegisTowerModel
{
    public const string PartListPath = "AegisTower/Sentinel";
    public const string BaseName = "Base", AzimuthName = "Azimuth", CradleName = "Launch cradle", RadarName = "Search radar";
    const int MaxVertices = Mesh.MaxVertices16;

    /// <summary>The part list resource: one object with "parts".</summary>
    public sealed class Source
    {
        public List<Part?>? parts;
    }

    public sealed class Part
    {
        public string? group;
        public string? material;
        public List<float>? vertices;
    }

    /// <summary>The colour of a part's material name (names compared exactly).</summary>
    public static Color Palette(string? name, int team) => name switch
    {
        "armor" => new Color(0.86f, 0.89f, 0.83f, 1f),
        "edge" => new Color(0.64f, 0.71f, 0.69f, 1f),
        "dark" => new Color(0.065f, 0.095f, 0.115f, 1f),
        "metal" => new Color(0.32f, 0.4f, 0.42f, 1f),
        "cyan" => team != 0 ? Art.Coral : Art.Teal,
        "orange" => new Color(0.86f, 0.62f, 0.27f, 1f),
        _ => new Color(0.85f, 0.88f, 0.84f, 1f),
    };

    /// <summary>The pivot a part's group moves with.</summary>
    public static string PivotOf(string? group) => group switch
    {
        "Base" => BaseName,
        "Turret_Yaw" => AzimuthName,
        "Radar_Yaw" => RadarName,
        _ => CradleName,
    };

    /// <summary>How many vertices of a part's reals are used: whole vertices, trimmed to whole triangles.</summary>
    public static int UsedVertices(int reals)
    {
        var n = reals / 3;
        return n - n % 3;
    }

    public static Transform Pivot(SceneObject parent, string name, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Transform.SetLocalPose(at, Quaternion.Identity);
        o.Transform.LocalScale = Vector3.One;
        return o.Transform;
    }

    /// <summary>
    /// Builds the tower under root from the part list resource. A missing or malformed list is
    /// reported once for this Art as an error, nothing is built, and false is returned so the caller
    /// can build its fallback.
    /// </summary>
    public static bool Build(Art art, SceneObject root, int team)
    {
        Source source;
        try
        {
            source = Read(Host.CurrentOrNull?.Resources.LoadText(PartListPath)?.Text);
        }
        catch (InvalidDataException ex)
        {
            if (art.ReportOnce(PartListPath + ex.Message)) Log.Error(ex.Message);
            return false;
        }
        Build(art, root, team, source);
        return true;
    }

    /// <summary>The part list from its text, checked whole: every part has vertices, every pivot fits one 16-bit mesh.</summary>
    public static Source Read(string? text)
    {
        var where = $"Aegis tower part list \"{PartListPath}\"";
        if (text is null) throw new InvalidDataException(where + " is missing.");
        var source = Json.Read<Source>(text, where);
        var totals = new Dictionary<string, long>();
        var parts = source.parts ?? [];
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i]?.vertices is not { } v) throw new InvalidDataException($"{where}: part {i} has no \"vertices\" array.");
            var pivot = PivotOf(parts[i]!.group);
            totals[pivot] = totals.GetValueOrDefault(pivot) + UsedVertices(v.Count);
            if (totals[pivot] > MaxVertices) throw new InvalidDataException($"{where}: the parts of \"{pivot}\" hold more than {MaxVertices} vertices.");
        }
        return source;
    }

    static void Build(Art art, SceneObject root, int team, Source source)
    {
        var basePivot = Pivot(root, BaseName, Vector3.Zero);
        var azimuth = Pivot(root, AzimuthName, new Vector3(0f, 4.272f, 0f));
        var cradle = Pivot(azimuth.SceneObject, CradleName, new Vector3(0f, 0.378f, 0f));
        var radar = Pivot(azimuth.SceneObject, RadarName, new Vector3(0f, 1.14f, 0f));
        var pivots = new Dictionary<string, Transform> { [BaseName] = basePivot, [AzimuthName] = azimuth, [CradleName] = cradle, [RadarName] = radar };

        foreach (var part in source.parts ?? [])
        {
            var reals = part!.vertices!;
            var n = UsedVertices(reals.Count);
            var vertices = new Vector3[n];
            var indices = new int[n];
            for (var i = 0; i < n; i++)
            {
                vertices[i] = new Vector3(reals[3 * i], reals[3 * i + 1], reals[3 * i + 2]);
                indices[i] = i;
            }
            var mesh = new Mesh(Art.FacetedMeshName);
            mesh.SetVertices(vertices);
            mesh.SetTriangles(indices, 0);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            var o = pivots[PivotOf(part.group)].SceneObject.CreateChild(part.material ?? "");
            o.AddComponent<MeshHolder>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().Material = art.Material(Palette(part.material, team));
        }

        var side = team != 0 ? Art.Coral : Art.Teal;
        foreach (var f in (ReadOnlySpan<float>)[-1f, 1f])
        {
            art.Part(cradle.SceneObject, PrimitiveType.Cube, new(0.864f * f, 0.367f, 0f), new(0.15f, 0.018f, 0.86f), side).Name = "Pod roof team stripe";
            art.Part(cradle.SceneObject, PrimitiveType.Cube, new(1.207f * f, 0f, 0f), new(0.018f, 0.27f, 0.68f), side).Name = "Pod side team stripe";
            art.Part(basePivot.SceneObject, PrimitiveType.Cube, new(0f, 3.06f, 0.417f * f), new(0.16f, 1.35f, 0.018f), side, new(-6.67f * f, 0f, 0f)).Name = "Mast team stripe";
        }

        var geometry = root.AddComponent<SkyguardGeometry>();
        geometry.CollectGeneratedMeshes();
        geometry.Bake(basePivot.SceneObject, art);
        geometry.Bake(cradle.SceneObject, art);
        cradle.SceneObject.SetParent(root, keepWorldPose: true);
        radar.SceneObject.SetParent(root, keepWorldPose: true);
        geometry.Bake(azimuth.SceneObject, art);
        cradle.SceneObject.SetParent(azimuth.SceneObject, keepWorldPose: true);
        radar.SceneObject.SetParent(azimuth.SceneObject, keepWorldPose: true);
        geometry.Bake(radar.SceneObject, art);

        cradle.LocalRotation = Rotation.AngleAxis(-28f, Vector3.UnitX);
        var rig = root.AddComponent<AegisTowerRig>();
        rig.Azimuth = azimuth;
        rig.Elevation = cradle;
        rig.Radar = radar;
    }

    /// <summary>The tower drawn from kit parts when its part list cannot be read: slab, posts, the procedural turret and a glowing mast.</summary>
    public static void Fallback(Art art, SceneObject root, Entity e)
    {
        art.SlabAndPosts(root, e.definition.radius, e.team);
        ProceduralStructures.Turret(art, root, e.team);
        art.Part(root, PrimitiveType.Cylinder, new(0f, 2.3f, 0f), new(0.16f, 0.55f, 0.16f), Art.Steel);
        art.EmissivePart(root, PrimitiveType.Sphere, new(0f, 2.9f, 0f), new(0.3f), Art.TeamColor(e.team));
    }
}

/// <summary>
/// The aegis tower's rig: the radar sweeps with the simulation tick; while the tower has a target it
/// can attack, the turret turns toward it and the cradle pitches up to it (15 to 75 degrees).
/// </summary>
public sealed class AegisTowerRig : Component
{
    const float CradleHeight = 4.65f;

    public Transform? Azimuth;
    public Transform? Elevation;
    public Transform? Radar;

    public void Sync(World world, Entity entity)
    {
        if (entity.hp < 1 || entity.buildRemaining > 0f) return;
        if (Radar is not null) Radar.LocalRotation = Rotation.AngleAxis(world.Tick * 3.6f, Vector3.UnitY);
        var target = world.Get(entity.target);
        if (target is null || target.hp < 1 || !world.CanAttack(entity, target)) return;
        var d = Transform.InverseTransformDirection(new Vector3(target.position.x - entity.position.x, 0f, target.position.z - entity.position.z));
        if (Azimuth is not null) Azimuth.LocalRotation = Rotation.AngleAxis(MathF.Atan2(d.X, d.Z) * Maths.Rad2Deg, Vector3.UnitY);
        var e = MathF.Atan2(target.height + 0.5f - CradleHeight, MathF.Max(d.Length(), 0.01f)) * Maths.Rad2Deg;
        if (Elevation is not null) Elevation.LocalRotation = Rotation.AngleAxis(-Math.Clamp(e, 15f, 75f), Vector3.UnitX);
    }
}
