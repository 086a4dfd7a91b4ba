using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The alloy supply plant in code: a square plinth with two silos, a processing block, a conveyor
/// on which three cast billets slide out and drop off the end, and an overhead rail with a transfer
/// carriage. One mesh per colour, each drawn with the caller's lit material of that colour.
/// </summary>
public static partial class AlloySupplyModel
{
    public const string StationName = "Alloy station architecture";
    public const string CarriageName = "Transfer carriage";
    public const string BilletName = "Cast alloy billet ";

    /// <summary>Builds the model under root and adds its animator, posed for time 0.</summary>
    public static void Build(Art art, SceneObject root, Entity? entity)
    {
        var meshes = new List<Mesh>();
        var team = Art.TeamColor(entity?.team ?? 0);
        var station = new Builder(art, root.Transform, meshes);
        StationSolids(station, team);
        station.Flush(StationName);

        var carriage = root.CreateChild(CarriageName);
        carriage.Transform.SetLocalPose(new Vector3(0f, 2.4f, -0.5f), Quaternion.Identity);
        var b = new Builder(art, carriage.Transform, meshes);
        b.Box(0f, 0.02f, 0f, 0.47f, 0.16f, 0.48f, Art.Steel, 0.065f);
        b.Box(0f, 0.13f, 0f, 0.31f, 0.08f, 0.29f, team, 0.04f);
        b.Box(0f, -0.29f, 0.01f, 0.065f, 0.52f, 0.065f, Art.Dark, 0.01f);
        b.Box(0f, -0.55f, 0.01f, 0.29f, 0.14f, 0.23f, Art.OreColor, 0.04f);
        b.Flush("Crane carriage");

        var ingots = new Transform[3];
        for (var n = 0; n < 3; n++)
        {
            var billet = root.CreateChild(BilletName + n);
            billet.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            b = new Builder(art, billet.Transform, meshes);
            b.Box(0f, 0f, 0f, 0.39f, 0.13f, 0.25f, Art.OreColor, 0.05f);
            b.Flush("Alloy billet");
            ingots[n] = billet.Transform;
        }

        var animator = root.AddComponent<AlloySupplyAnimator>();
        animator.Entity = entity;
        animator.Session = root.Scene.FindFirst<BattleSession>(true);
        animator.Carriage = carriage.Transform;
        animator.Ingots = ingots;
        animator.Meshes = [.. meshes];
        animator.Evaluate(0f);
    }

    /// <summary>
    /// Flat-shaded polygons batched by colour (exact colour as passed, before the theme's adaptation):
    /// each polygon's points become vertices of its own, fanned from the first in the order listed.
    /// </summary>
    public sealed class Builder(Art art, Transform parent, List<Mesh> meshes)
    {
        const float Pi = 3.1415927f;

        public sealed class Batch
        {
            public readonly List<Vector3> Vertices = [];
            public readonly List<int> Triangles = [];
        }

        readonly Dictionary<Color, Batch> batches = [];
        readonly List<Color> order = [];

        public IReadOnlyDictionary<Color, Batch> Batches => batches;

        public void Face(Color color, params ReadOnlySpan<Vector3> points)
        {
            if (!batches.TryGetValue(color, out var batch))
            {
                batches[color] = batch = new Batch();
                order.Add(color);
            }
            var baseIndex = batch.Vertices.Count;
            foreach (var p in points) batch.Vertices.Add(p);
            for (var i = 1; i <= points.Length - 2; i++)
            {
                batch.Triangles.Add(baseIndex);
                batch.Triangles.Add(baseIndex + i);
                batch.Triangles.Add(baseIndex + i + 1);
            }
        }

        /// <summary>An upright octagonal prism: vertical corners chamfered, 24 polygons, 80 vertices.</summary>
        public void Box(float x, float y, float z, float w, float h, float d, Color color, float bevel)
        {
            float a = w / 2f, e = d / 2f;
            var c = MathF.Min(bevel, 0.8f * MathF.Min(a, e));
            ReadOnlySpan<Vector3> o =
            [
                new(c - a, 0f, -e), new(a - c, 0f, -e), new(a, 0f, c - e), new(a, 0f, e - c),
                new(a - c, 0f, e), new(c - a, 0f, e), new(-a, 0f, e - c), new(-a, 0f, c - e),
            ];
            var bottom = new Vector3(x, y - h / 2f, z);
            var top = new Vector3(x, y + h / 2f, z);
            for (var k = 0; k < 8; k++)
            {
                Vector3 p = o[k], n = o[(k + 1) % 8];
                Face(color, bottom + p, top + p, top + n, bottom + n);
                Face(color, top, top + n, top + p);
                Face(color, bottom, bottom + p, bottom + n);
            }
        }

        /// <summary>A 12-sided drum from low to high, radius r0 at the bottom and r1 at the top.</summary>
        public void Drum(float x, float z, float low, float high, float r0, float r1, Color color)
        {
            Vector3 At(float theta, float r, float height) => new(x + r * MathF.Sin(theta), height, z + r * MathF.Cos(theta));
            for (var k = 0; k < 12; k++)
            {
                float t0 = k * Pi / 6f, t1 = (k + 1) * Pi / 6f;
                Face(color, At(t0, r0, low), At(t1, r0, low), At(t1, r1, high), At(t0, r1, high));
                Face(color, new Vector3(x, high, z), At(t0, r1, high), At(t1, r1, high));
                Face(color, new Vector3(x, low, z), At(t1, r0, low), At(t0, r0, low));
            }
        }

        /// <summary>One mesh and one object of the name per colour, in the order the colours were first used.</summary>
        public void Flush(string name)
        {
            foreach (var color in order)
            {
                var batch = batches[color];
                var mesh = new Mesh(name);
                mesh.SetVertices(batch.Vertices);
                mesh.SetTriangles(batch.Triangles, 0);
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
                meshes.Add(mesh);
                var o = parent.SceneObject.CreateChild(name);
                o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
                o.AddComponent<MeshHolder>().Mesh = mesh;
                o.AddComponent<MeshRenderer>().Material = art.Material(color);
            }
        }
    }
}
