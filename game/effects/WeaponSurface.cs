using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Turns the simulation's abstract shot (a point and a target entity) into points on the target's rendered
/// model: <see cref="Aim"/> picks the spot a shooter aims at, offset sideways by an amount fixed for each pair
/// of shooter and target ids; <see cref="Impact"/> finds where the line of fire first meets the model's
/// triangles. The triangles of each readable mesh are copied once into a cache, which the battle view empties
/// whenever it builds its models anew (<see cref="Reset"/>), so the copies of meshes it destroyed do not stay.
/// Aim keeps, for each target model, the renderers it found and which of them are solid, and walks the model
/// again only when the model's structure version moved (an object or component below it added, removed,
/// switched on or off, a mesh swapped). It keeps the union box of the renderers below each child of the model
/// too, relative to the model's world position: while the model's world rotation and scale and the meshes'
/// own bounds stay the same, the box of a child that kept its pose (its own and everything's below it) only
/// shifts with the model, so the kept box shifted by the model's move is the box a fresh walk gives (to float
/// rounding); only the children that moved, such as a turning turret, read their renderers' bounds afresh.
/// </summary>
public static class WeaponSurface
{
    /// <summary>The vertex positions (the mesh's own space) and triangle indices copied from one mesh.</summary>
    public sealed class Geometry
    {
        public Vector3[] vertices = [];
        public int[] triangles = [];
    }

    // The cache belongs to the thread that runs the scene (the main thread in the game; each test host's own).
    [ThreadStatic]
    static Dictionary<Mesh, Geometry>? cache;

    static Dictionary<Mesh, Geometry> Cache => cache ??= new Dictionary<Mesh, Geometry>(ReferenceEqualityComparer.Instance);

    /// <summary>The renderers found below one target model at one structure version, and the solid ones among them.</summary>
    sealed class Surfaces
    {
        public int version;
        public readonly List<Renderer> all = [];
        public readonly List<Renderer> solid = [];

        // The meshes of the solid renderers (null where a holder has none), in the same order.
        public readonly List<Mesh?> meshes = [];

        // The parts: the runs of solid renderers below each child of the model (top null: the model itself).
        // The first partCount entries are in use; the others are kept for the next walk, so walks allocate nothing.
        public readonly List<Part> parts = [];
        public int partCount;

        // The kept union box: valid while boxKnown; boxes are kept relative to the model's world position.
        public bool boxKnown;
        public int poseVersion;
        public Matrix4x4 pose;
        public Bounds box;
        public readonly List<Bounds> meshBounds = [];
    }

    /// <summary>The solid renderers start..end-1 below one child of the model and their kept union box.</summary>
    sealed class Part
    {
        public SceneObject? top;
        public int start, end, poseVersion;
        public Bounds box;
    }

    // Models destroyed since are swept out whenever the map has doubled since the last sweep.
    const int FirstSweep = 64;

    [ThreadStatic]
    static Dictionary<SceneObject, Surfaces>? models;

    [ThreadStatic]
    static int sweepAt;

    static Dictionary<SceneObject, Surfaces> Models => models ??= new Dictionary<SceneObject, Surfaces>(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes whose geometry the cache holds.</summary>
    public static int CachedMeshes => Cache.Count;

    /// <summary>Target models whose renderers the aim cache holds.</summary>
    public static int CachedModels => Models.Count;

    /// <summary>Empties the geometry cache and the aim cache.</summary>
    public static void Reset()
    {
        Cache.Clear();
        Models.Clear();
        sweepAt = FirstSweep;
    }

    /// <summary>An enabled mesh renderer whose object has a mesh holder.</summary>
    public static bool Solid(Renderer r) => r.Enabled && r is MeshRenderer && r.SceneObject.GetComponent<MeshHolder>() is not null;

    /// <summary>
    /// The point a shot from <paramref name="from"/> aims at on the target's model: the centre of the solid
    /// renderers' bounds pushed across the line of fire by the pair's spread and raised from the bottom by a
    /// fixed share of the height; the fallback when the model has no solid renderer.
    /// </summary>
    public static Vector3 Aim(Vector3 from, Vector3 fallback, SceneObject target, bool building, int source, int targetId, List<Renderer> surfaces)
    {
        if (target.IsDestroyed)
        {
            surfaces.Clear();
            return fallback;
        }
        var known = SurfacesOf(target);
        surfaces.Clear();
        surfaces.AddRange(known.all);
        if (known.solid.Count == 0) return fallback;
        var box = BoxOf(target, known);
        var c = box.Center;
        var e = box.Extents;
        var h = new Vector2(c.X - from.X, c.Z - from.Z);
        var length = h.Length();
        h = length > 0.00001f ? h / length : Vector2.Zero;
        var m = (building ? 0.48f : 0.28f) * 2f * Spread(source, targetId) * MathF.Min(e.X, e.Z);
        var j = building ? 0.25f : 0.42f;
        return new Vector3(c.X - m * h.Y, c.Y - e.Y + j * 2f * e.Y, c.Z + m * h.X);
    }

    /// <summary>The renderers of a live target model, walked anew when its structure version moved.</summary>
    static Surfaces SurfacesOf(SceneObject target)
    {
        var known = Models;
        if (known.TryGetValue(target, out var s))
        {
            if (s.version == target.StructureVersion) return s;
        }
        else
        {
            if (known.Count >= Math.Max(sweepAt, FirstSweep)) Sweep(known);
            s = new Surfaces();
            known[target] = s;
        }
        s.version = target.StructureVersion;
        Collect(target, s.all);
        s.solid.Clear();
        s.meshes.Clear();
        s.partCount = 0;
        s.boxKnown = false;
        foreach (var r in s.all)
        {
            if (!Solid(r)) continue;
            var top = TopBelow(target, r.SceneObject);
            if (s.partCount == 0 || s.parts[s.partCount - 1].top != top)
            {
                if (s.partCount == s.parts.Count) s.parts.Add(new Part());
                var part = s.parts[s.partCount++];
                part.top = top;
                part.start = s.solid.Count;
            }
            s.solid.Add(r);
            s.parts[s.partCount - 1].end = s.solid.Count;
            s.meshes.Add(r.SceneObject.GetComponent<MeshHolder>()!.Mesh);
        }
        for (var i = s.partCount; i < s.parts.Count; i++) s.parts[i].top = null;
        return s;
    }

    /// <summary>The child of the model that o lies below (or is), null for the model itself.</summary>
    static SceneObject? TopBelow(SceneObject model, SceneObject o)
    {
        if (o == model) return null;
        while (o.Parent != model) o = o.Parent!;
        return o;
    }

    /// <summary>
    /// The union of the solid renderers' world bounds. While the model's world rotation and scale and the
    /// meshes' bounds stay, a part whose child of the model kept its pose keeps its box, shifted with the model;
    /// the others, or every part otherwise, read their renderers' bounds afresh.
    /// </summary>
    static Bounds BoxOf(SceneObject target, Surfaces s)
    {
        var t = target.Transform;
        var pose = t.LocalToWorld;
        var at = new Vector3(pose.M41, pose.M42, pose.M43);
        var keep = s.boxKnown && SameTurn(pose, s.pose) && SameMeshes(s);
        if (keep && s.poseVersion == t.DescendantPoseVersion)
        {
            var kept = s.box;
            kept.Center += at;
            return kept;
        }
        var solid = s.solid;
        var box = default(Bounds);
        for (var p = 0; p < s.partCount; p++)
        {
            var part = s.parts[p];
            var version = part.top?.Transform.PoseVersion ?? 0;
            if (!keep || version != part.poseVersion)
            {
                var b = solid[part.start].Bounds;
                for (var i = part.start + 1; i < part.end; i++) b.Encapsulate(solid[i].Bounds);
                b.Center -= at;
                part.box = b;
                part.poseVersion = version;
            }
            if (p == 0) box = part.box;
            else box.Encapsulate(part.box);
        }
        if (!keep)
        {
            s.meshBounds.Clear();
            foreach (var m in s.meshes) s.meshBounds.Add(m?.Bounds ?? default);
        }
        s.boxKnown = true;
        s.poseVersion = t.DescendantPoseVersion;
        s.pose = pose;
        s.box = box;
        box.Center += at;
        return box;
    }

    /// <summary>The same world rotation and scale: the upper three rows of the two matrices equal.</summary>
    static bool SameTurn(in Matrix4x4 a, in Matrix4x4 b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    /// <summary>Every kept mesh still alive with the bounds it had when the box was read.</summary>
    static bool SameMeshes(Surfaces s)
    {
        for (var i = 0; i < s.meshes.Count; i++)
        {
            if (s.meshes[i] is not { } m) continue;
            if (m.IsDestroyed || m.Bounds != s.meshBounds[i]) return false;
        }
        return true;
    }

    /// <summary>Drops the entries of destroyed models; the next sweep waits until the map has doubled.</summary>
    static void Sweep(Dictionary<SceneObject, Surfaces> known)
    {
        foreach (var model in known.Keys)
        {
            if (model.IsDestroyed) known.Remove(model);
        }
        sweepAt = Math.Max(FirstSweep, known.Count * 2);
    }

    /// <summary>The spread of a pair of shooter and target ids, in −0.5..0.5.</summary>
    public static float Spread(int source, int targetId)
    {
        var hash = unchecked(((uint)source * 73856093u) ^ ((uint)targetId * 19349663u));
        return hash % 997 / 996f - 0.5f;
    }

    /// <summary>
    /// Where the ray from <paramref name="from"/> through <paramref name="aim"/> first meets the target's model,
    /// pulled back 0.12 toward the start; the aim point itself when nothing is hit. A mesh that cannot be read
    /// back counts by the entry point of its renderer's bounds.
    /// </summary>
    public static Vector3 Impact(Vector3 from, Vector3 aim, SceneObject target, List<Renderer> surfaces)
    {
        var length = Vector3.Distance(aim, from);
        if (length < 0.001f) return aim;
        var d = (aim - from) / length;
        var dl = d.Length();
        d = dl > 0.00001f ? d / dl : Vector3.Zero;
        Collect(target, surfaces);
        var ray = new Ray(from, d);
        var best = float.PositiveInfinity;
        foreach (var r in surfaces)
        {
            if (!Solid(r)) continue;
            if (r.Bounds.IntersectRay(ray) is not { } entry || entry > best) continue;
            if (r.SceneObject.GetComponent<MeshHolder>()!.Mesh is not { IsDestroyed: false } mesh) continue;
            if (!mesh.IsReadable)
            {
                if (entry > 0.001f) best = MathF.Min(best, entry);
                continue;
            }
            var g = GeometryOf(mesh);
            var toLocal = r.Transform.WorldToLocal;
            best = Nearest(g, Vector3.Transform(from, toLocal), Vector3.TransformNormal(d, toLocal), best);
        }
        return float.IsPositiveInfinity(best) ? aim : from + d * MathF.Max(best - 0.12f, 0f);
    }

    static Geometry GeometryOf(Mesh mesh)
    {
        var geometry = Cache;
        if (geometry.TryGetValue(mesh, out var g)) return g;
        g = new Geometry { vertices = mesh.Vertices, triangles = mesh.Triangles };
        geometry[mesh] = g;
        return g;
    }

    /// <summary>Möller–Trumbore over every triangle: the nearest hit beyond 0.001 below best, or best.</summary>
    static float Nearest(Geometry g, Vector3 o, Vector3 v, float best)
    {
        var p = g.vertices;
        var tris = g.triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var p0 = p[tris[i]];
            var e1 = p[tris[i + 1]] - p0;
            var e2 = p[tris[i + 2]] - p0;
            var pv = Vector3.Cross(v, e2);
            var det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 0.0000001f) continue;
            var s = o - p0;
            var u = Vector3.Dot(s, pv) / det;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(v, q) / det;
            if (w < 0f || u + w > 1f) continue;
            var t = Vector3.Dot(e2, q) / det;
            if (t < best && t > 0.001f) best = t;
        }
        return best;
    }

    /// <summary>Every renderer of the target and its descendants on active objects, in hierarchy order.</summary>
    static void Collect(SceneObject target, List<Renderer> surfaces)
    {
        surfaces.Clear();
        target.GetComponentsInChildren(false, surfaces);
    }
}
