using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Turns the simulation's abstract shot (a point and a target entity) into points on the target's rendered
/// model: <see cref="Aim"/> picks the spot a shooter aims at, offset sideways by an amount fixed for each pair
/// of shooter and target ids; <see cref="Impact"/> finds where the line of fire first meets the model's
/// triangles. The triangles of each readable mesh are copied once into a cache, which the battle view empties
/// whenever it builds its models anew (<see cref="Reset"/>), so the copies of meshes it destroyed do not stay.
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

    /// <summary>Meshes whose geometry the cache holds.</summary>
    public static int CachedMeshes => Cache.Count;

    /// <summary>Empties the geometry cache.</summary>
    public static void Reset() => Cache.Clear();

    /// <summary>An enabled mesh renderer whose object has a mesh holder.</summary>
    public static bool Solid(Renderer r) => r.Enabled && r is MeshRenderer && r.SceneObject.GetComponent<MeshHolder>() is not null;

    /// <summary>
    /// The point a shot from <paramref name="from"/> aims at on the target's model: the centre of the solid
    /// renderers' bounds pushed across the line of fire by the pair's spread and raised from the bottom by a
    /// fixed share of the height; the fallback when the model has no solid renderer.
    /// </summary>
    public static Vector3 Aim(Vector3 from, Vector3 fallback, SceneObject target, bool building, int source, int targetId, List<Renderer> surfaces)
    {
        Collect(target, surfaces);
        var found = false;
        var box = default(Bounds);
        foreach (var r in surfaces)
        {
            if (!Solid(r)) continue;
            if (!found) box = r.Bounds;
            else box.Encapsulate(r.Bounds);
            found = true;
        }
        if (!found) return fallback;
        var c = box.Center;
        var e = box.Extents;
        var h = new Vector2(c.X - from.X, c.Z - from.Z);
        var length = h.Length();
        h = length > 0.00001f ? h / length : Vector2.Zero;
        var m = (building ? 0.48f : 0.28f) * 2f * Spread(source, targetId) * MathF.Min(e.X, e.Z);
        var j = building ? 0.25f : 0.42f;
        return new Vector3(c.X - m * h.Y, c.Y - e.Y + j * 2f * e.Y, c.Z + m * h.X);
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
