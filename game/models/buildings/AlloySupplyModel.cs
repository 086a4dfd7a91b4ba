using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Models.Buildings;

using Corvel.Game.Models.Art;
using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The alloy supply plant in code: a square plinth with two silos, a processing block, a conveyor
/// on which three cast billets slide out and drop off the end, and an overhead rail with a transfer
/// carriage. One mesh per colour, each drawn with the caller's lit material of that colour. The station's and
/// the carriage's meshes have a coarse level chosen by the view's height (<see cref="ModelDetail"/>): without their
/// chamfers under a pixel, with ten-sided drums, the thin plates by their outer faces and without what the battle's
/// view never sees.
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
        var detail = root.AddComponent<ModelDetail>();
        var station = new Builder(art, root.Transform, meshes);
        StationSolids(station, team);
        AddCoarse(detail, station, station.Flush(StationName), g => StationSolids(g, team), StationName);

        var carriage = root.CreateChild(CarriageName);
        carriage.Transform.SetLocalPose(new Vector3(0f, 2.4f, -0.5f), Quaternion.Identity);
        var b = new Builder(art, carriage.Transform, meshes);
        CarriageSolids(b, team);
        AddCoarse(detail, b, b.Flush("Crane carriage"), g => CarriageSolids(g, team), "Crane carriage");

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

    static void CarriageSolids(Builder b, Color team)
    {
        b.Box(0f, 0.02f, 0f, 0.47f, 0.16f, 0.48f, Art.Steel, 0.065f);
        b.Box(0f, 0.13f, 0f, 0.31f, 0.08f, 0.29f, team, 0.04f);
        b.Box(0f, -0.29f, 0.01f, 0.065f, 0.52f, 0.065f, Art.Dark, 0.01f);
        b.Box(0f, -0.55f, 0.01f, 0.29f, 0.14f, 0.23f, Art.OreColor, 0.04f);
    }

    /// <summary>
    /// Gives each of the flushed colours that has a box chamfered by at most <see cref="ModelDetail.CoarseBevel"/> its
    /// coarse mesh: the same solids from a coarse builder, built once for all the colours when first wanted.
    /// </summary>
    static void AddCoarse(ModelDetail detail, Builder fine, IReadOnlyList<(Color Color, MeshHolder Holder)> parts, Action<Builder> solids, string name)
    {
        var (art, parent) = (fine.Art, fine.Parent);
        Builder? coarse = null;
        foreach (var (color, holder) in parts)
        {
            if (!fine.HasFineChamfers(color)) continue;
            detail.Add(holder, () =>
            {
                if (coarse is null)
                {
                    coarse = new Builder(art, parent, []) { Coarse = true };
                    solids(coarse);
                }
                return coarse.ToMesh(color, name + " (coarse)");
            });
        }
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
        readonly HashSet<Color> fineChamfers = [];

        public IReadOnlyDictionary<Color, Batch> Batches => batches;

        internal Art Art => art;
        internal Transform Parent => parent;

        /// <summary>
        /// The coarse level: a box whose corners are chamfered by at most <see cref="ModelDetail.CoarseBevel"/> is a plain box
        /// of 12 triangles in place of 32, the same outer size, and a wider chamfered one has its ends fanned from a corner
        /// (28); a drum has <see cref="CoarseDrumSides"/> sides, a plate only its outer face and a hidden box is left out.
        /// </summary>
        public bool Coarse { get; init; }

        /// <summary>
        /// The sides of a drum at the coarse level: ten, whose outline strays from the twelve of the fine level by under
        /// 0.03 of the radius (under half a pixel at the battle's view for the plant's silos).
        /// </summary>
        public const int CoarseDrumSides = 10;

        /// <summary>Whether a box of the colour has corners chamfered by at most <see cref="ModelDetail.CoarseBevel"/> (the coarse level leaves them out).</summary>
        public bool HasFineChamfers(Color color) => fineChamfers.Contains(color);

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
            if (c <= ModelDetail.CoarseBevel)
            {
                fineChamfers.Add(color);
                if (Coarse)
                {
                    PlainBox(x, y, z, a, h / 2f, e, color);
                    return;
                }
            }
            var o = AirfieldModel.PanelOutline(a, e, c);
            var bottom = new Vector3(x, y - h / 2f, z);
            var top = new Vector3(x, y + h / 2f, z);
            for (var k = 0; k < 8; k++)
            {
                Vector3 p = o[k], n = o[(k + 1) % 8];
                Face(color, bottom + p, top + p, top + n, bottom + n);
                if (Coarse) continue;
                Face(color, top, top + n, top + p);
                Face(color, bottom, bottom + p, bottom + n);
            }
            if (!Coarse) return;
            // Each end one octagon fanned from its first corner: 6 triangles, not 8 around its centre.
            Face(color, top + o[7], top + o[6], top + o[5], top + o[4], top + o[3], top + o[2], top + o[1], top + o[0]);
            Face(color, bottom + o[0], bottom + o[1], bottom + o[2], bottom + o[3], bottom + o[4], bottom + o[5], bottom + o[6], bottom + o[7]);
        }

        /// <summary>
        /// A thin box that lies on another solid, seen only by its face along <paramref name="face"/> (a signed axis): the
        /// fine level's <see cref="Box"/>, at the coarse level that face closed by a point on the opposite one
        /// (<see cref="AirfieldModel.DecalGeometry"/>), its sides under a pixel left out. Its chamfer must be under a pixel.
        /// </summary>
        public void Plate(float x, float y, float z, float w, float h, float d, Color color, float bevel, Vector3 face)
        {
            float a = w / 2f, e = d / 2f;
            var c = MathF.Min(bevel, 0.8f * MathF.Min(a, e));
            if (Coarse && c <= ModelDetail.CoarseBevel)
            {
                fineChamfers.Add(color);
                Shape(color, new Vector3(x, y, z), AirfieldModel.DecalGeometry(new Vector3(w, h, d), face));
            }
            else if (Coarse && face == Vector3.UnitY)
            {
                // A chamfered top: the octagon fanned from a corner, closed by a point under its centre (14 triangles).
                var o = AirfieldModel.PanelOutline(a, e, c);
                var top = new Vector3(x, y + h / 2f, z);
                var under = new Vector3(x, y - h / 2f, z);
                Face(color, top + o[7], top + o[6], top + o[5], top + o[4], top + o[3], top + o[2], top + o[1], top + o[0]);
                for (var k = 0; k < 8; k++) Face(color, top + o[k], top + o[(k + 1) % 8], under);
            }
            else
            {
                Box(x, y, z, w, h, d, color, bevel);
            }
        }

        /// <summary>
        /// A flat drum from low to high of radius r lying on another solid, seen by its top: the fine level's <see cref="Drum"/>,
        /// at the coarse level its top closed by a point under its centre, its side under a pixel left out.
        /// </summary>
        public void Disc(float x, float z, float low, float high, float r, Color color)
        {
            if (!Coarse)
            {
                Drum(x, z, low, high, r, r, color);
                return;
            }
            Span<Vector3> top = stackalloc Vector3[CoarseDrumSides];
            for (var k = 0; k < CoarseDrumSides; k++)
            {
                var theta = k * Pi / (CoarseDrumSides / 2f);
                top[k] = new Vector3(x + r * MathF.Sin(theta), high, z + r * MathF.Cos(theta));
            }
            Face(color, top);
            var under = new Vector3(x, low, z);
            for (var k = 0; k < CoarseDrumSides; k++) Face(color, top[(k + 1) % CoarseDrumSides], top[k], under);
        }

        /// <summary>A box no camera at the battle's view sees (under another, or inside it): the fine level's <see cref="Box"/>, left out of the coarse one.</summary>
        public void Hidden(float x, float y, float z, float w, float h, float d, Color color, float bevel)
        {
            if (Coarse) fineChamfers.Add(color);
            else Box(x, y, z, w, h, d, color, bevel);
        }

        /// <summary>Triangles with vertices of their own, moved to the centre.</summary>
        void Shape(Color color, Vector3 centre, (Vector3[] Vertices, int[] Indices) shape)
        {
            var (vertices, indices) = shape;
            for (var i = 0; i < indices.Length; i += 3) Face(color, centre + vertices[indices[i]], centre + vertices[indices[i + 1]], centre + vertices[indices[i + 2]]);
        }

        /// <summary>An upright box of half-sizes a, b and e: four sides and both ends, 12 triangles, wound as the chamfered box's faces.</summary>
        void PlainBox(float x, float y, float z, float a, float b, float e, Color color)
        {
            ReadOnlySpan<Vector3> o = [new(-a, 0f, -e), new(a, 0f, -e), new(a, 0f, e), new(-a, 0f, e)];
            var bottom = new Vector3(x, y - b, z);
            var top = new Vector3(x, y + b, z);
            for (var k = 0; k < 4; k++)
            {
                Vector3 p = o[k], n = o[(k + 1) % 4];
                Face(color, bottom + p, top + p, top + n, bottom + n);
            }
            Face(color, top + o[3], top + o[2], top + o[1], top + o[0]);
            Face(color, bottom + o[0], bottom + o[1], bottom + o[2], bottom + o[3]);
        }

        /// <summary>A 12-sided drum from low to high, radius r0 at the bottom and r1 at the top (at the coarse level <see cref="CoarseDrumSides"/> sides, each end fanned from a corner).</summary>
        public void Drum(float x, float z, float low, float high, float r0, float r1, Color color)
        {
            Vector3 At(float theta, float r, float height) => new(x + r * MathF.Sin(theta), height, z + r * MathF.Cos(theta));
            var sides = Coarse ? CoarseDrumSides : 12;
            float Theta(int k) => k * Pi / (sides / 2f);
            for (var k = 0; k < sides; k++)
            {
                float t0 = Theta(k), t1 = Theta(k + 1);
                Face(color, At(t0, r0, low), At(t1, r0, low), At(t1, r1, high), At(t0, r1, high));
                if (Coarse) continue;
                Face(color, new Vector3(x, high, z), At(t0, r1, high), At(t1, r1, high));
                Face(color, new Vector3(x, low, z), At(t1, r0, low), At(t0, r0, low));
            }
            if (!Coarse) return;
            Span<Vector3> top = stackalloc Vector3[sides], bottom = stackalloc Vector3[sides];
            for (var k = 0; k < sides; k++)
            {
                top[k] = At(Theta(k), r1, high);
                bottom[sides - 1 - k] = At(Theta(k), r0, low);
            }
            Face(color, top);
            Face(color, bottom);
        }

        /// <summary>One mesh and one object of the name per colour, in the order the colours were first used; the objects' holders by colour.</summary>
        public IReadOnlyList<(Color Color, MeshHolder Holder)> Flush(string name)
        {
            var holders = new List<(Color, MeshHolder)>(order.Count);
            foreach (var color in order)
            {
                var mesh = ToMesh(color, name);
                meshes.Add(mesh);
                var o = parent.SceneObject.CreateChild(name);
                o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
                var holder = o.AddComponent<MeshHolder>();
                holder.Mesh = mesh;
                o.AddComponent<MeshRenderer>().Material = art.Material(color);
                holders.Add((color, holder));
            }
            return holders;
        }

        /// <summary>The colour's polygons as a new mesh of the name, owned by the caller.</summary>
        public Mesh ToMesh(Color color, string name)
        {
            var batch = batches[color];
            var mesh = new Mesh(name);
            mesh.SetVertices(batch.Vertices);
            mesh.SetTriangles(batch.Triangles, 0);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
