using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The research center: a low armoured laboratory with a glazed ground floor, cooling banks, an
/// octagonal optical chamber under a sloped crown, an entrance, a sensor mast and a satellite dish on
/// its own azimuth node. Parts are merged into one mesh per material; the dish turns with its node. Each merged
/// surface has a coarse level of closed solids with fewer triangles, chosen by the view's height (<see cref="ModelDetail"/>).
/// </summary>
public static partial class ResearchCenterModel
{
    public const string SurfaceName = "Research center surface";
    public const string MergedMeshName = "Research center architecture";
    public const string AzimuthName = "Satellite dish azimuth";
    const float Pi = 3.1415927f;
    internal const float DishSphere = 0.94041663f;

    /// <summary>The reflector's height at distance r from its axis: a spherical cap through the dish node's origin.</summary>
    public static float DishHeight(float r) => DishSphere - MathF.Sqrt(0.88438344f - r * r);

    public static Vector3 DishPoint(float radius, float angle) =>
        new(radius * MathF.Sin(angle), DishHeight(radius), radius * MathF.Cos(angle));

    /// <summary>A lit chamfered panel at the local position (the airfield's panel shape); the coarse level shows it without its chamfers under a pixel, or not at all.</summary>
    public static SceneObject Box(Maker maker, Transform t, string name, float x, float y, float z, float w, float h, float d, Color color, float bevel, bool inCoarse = true)
    {
        var size = new Vector3(w, h, d);
        var (vertices, indices) = AirfieldModel.PanelGeometry(size, bevel);
        var o = maker.Part(t, name, new(vertices, indices), inCoarse ? ResearchCenterShapes.CoarsePanel(size, bevel) : null, color, false);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    /// <summary>An open-bottomed prism or frustum about y, its first side starting at 22.5°; closed and with fewer sides at the coarse level.</summary>
    public static void Drum(Maker maker, Transform t, string name, float bottom, float top, float bottomRadius, float topRadius, int sides, Color color, bool glow) =>
        maker.Part(t, name, ResearchCenterShapes.Drum(bottom, top, bottomRadius, topRadius, sides),
            ResearchCenterShapes.CoarseDrum(bottom, top, bottomRadius, topRadius, sides), color, glow);

    /// <summary>
    /// The flat emissive ring round the antenna pedestal, 32 segments; at the coarse level a closed ring of fewer, 0.01
    /// thick, reaching down into the pedestal it lies on.
    /// </summary>
    public static void Ring(Maker maker, Transform t, float y, float inner, float outer, Color color) =>
        maker.Part(t, "Antenna pedestal light ring", ResearchCenterShapes.Ring(y, inner, outer), ResearchCenterShapes.CoarseRing(y, inner, outer, 0.01f), color, true);

    /// <summary>A square rod from start to end; the coarse level shows it where inCoarse says.</summary>
    public static void Beam(Maker maker, Transform parent, string name, Vector3 start, Vector3 end, float width, Color color, bool inCoarse = true)
    {
        var mid = (start + end) / 2f;
        var o = Box(maker, parent, name, mid.X, mid.Y, mid.Z, width, (end - start).Length(), width, color, 0.2f * width, inCoarse);
        o.Transform.LocalRotation = Rotation.FromTo(Vector3.UnitY, end - start);
    }

    /// <summary>The dish on its azimuth node, merged under it, and the animator that turns it and owns every merged mesh.</summary>
    public static void BuildDish(Maker maker, SceneObject root, Color armor, Color accent)
    {
        var azimuth = root.CreateChild(AzimuthName);
        azimuth.Transform.SetLocalPose(new Vector3(0f, 2.51f, 0f), Quaternion.Identity);
        var a = azimuth.Transform;
        Drum(maker, a, "Azimuth bearing", 0f, 0.09f, 0.25f, 0.25f, 16, Art.Steel, false);
        Box(maker, a, "Elevation support", 0f, 0.14f, 0f, 0.24f, 0.14f, 0.27f, Art.Dark, 0.04f);

        var elevation = azimuth.CreateChild("Satellite dish fixed elevation");
        elevation.Transform.SetLocalPose(new Vector3(0f, 0.34f, 0f), Rotation.Euler(-35f, 0f, 0f));
        var e = elevation.Transform;
        Drum(maker, e, "Elevation hub", -0.17f, -0.035f, 0.12f, 0.12f, 12, Art.Dark, false);
        // The coarse level shows both skins as one closed shell in the interior's place.
        maker.Part(e, "Ivory reflector interior", ResearchCenterShapes.DishSkin(false), ResearchCenterShapes.CoarseDish(4), armor, false);
        maker.Part(e, "Reflector outer shell", ResearchCenterShapes.DishSkin(true), null, armor, false);
        maker.Part(e, "Continuous reflector rim", ResearchCenterShapes.DishRim(), ResearchCenterShapes.CoarseDishRim(), Art.Steel, false);
        var lift = new Vector3(0f, 0.009f, 0f);
        for (var i = 0; i < 8; i++)
        {
            var phi = 2f * Pi * i / 8f;
            for (var j = 0; j < 8; j++)
            {
                float r0 = 0.1f + 0.71f * j / 8f, r1 = 0.1f + 0.71f * (j + 1) / 8f;
                Beam(maker, e, "Reflector radial rib", DishPoint(r0, phi) + lift, DishPoint(r1, phi) + lift, 0.019f, Art.Steel, inCoarse: false);
            }
            // At the coarse level a rib is two straight rods, their ends raised by half the arc's sag so that they
            // stray from it by under half a pixel either way.
            for (var j = 0; j < 2; j++)
            {
                float r0 = 0.1f + 0.355f * j, r1 = r0 + 0.355f;
                Vector3 p0 = DishPoint(r0, phi), p1 = DishPoint(r1, phi);
                var sag = DishPoint((r0 + r1) / 2f, phi) - (p0 + p1) / 2f;
                var raise = lift + sag / 2f;
                maker.CoarseOnly(e, ResearchCenterShapes.Rod(p0 + raise, p1 + raise, 0.019f), Art.Steel);
            }
        }
        Drum(maker, e, "Reflector center cap", 0.008f, 0.045f, 0.105f, 0.095f, 12, Art.Steel, false);
        foreach (var deg in (ReadOnlySpan<float>)[30f, 150f, 270f])
        {
            var rad = deg * Pi / 180f;
            Beam(maker, e, "Feed support strut", new Vector3(0.76f * MathF.Sin(rad), 0.3865363f, 0.76f * MathF.Cos(rad)), new Vector3(0f, 0.87f, 0f), 0.032f, Art.Steel);
        }
        Drum(maker, e, "Receiver housing", 0.84f, 0.98f, 0.075f, 0.06f, 12, Art.Dark, false);
        Drum(maker, e, "Receiver illuminated tip", 0.98f, 1.025f, 0.062f, 0.047f, 12, accent, true);

        maker.Merge(azimuth);

        var animator = root.AddComponent<ResearchDishAnimator>();
        animator.Azimuth = a;
        animator.Session = root.GetComponentInParent<BattleSession>();
        animator.Meshes = root.GetComponentsInChildren<MeshHolder>().Select(h => h.Mesh).OfType<Mesh>().ToList();
        animator.Evaluate(0f);
    }

    /// <summary>
    /// Makes the center's parts and keeps, for each, the shape its coarse level shows in its place (or none), then
    /// merges a node's parts by material into "Research center surface" objects whose coarse levels merge those
    /// shapes alike, chosen by the view's height (<see cref="ModelDetail"/> on the model's root).
    /// </summary>
    public sealed class Maker(Art art, ModelDetail detail)
    {
        /// <summary>A shape of the coarse level: in the space of its node, in the material of its part (or its own).</summary>
        readonly record struct Coarse(Transform Space, PartShape Shape, SceneObject? Part, Material? Material);

        readonly List<Coarse> coarse = [];

        public Art Art => art;

        /// <summary>An object of the name under t showing a new mesh of the fine shape; the coarse shape, if any, stands for it at the coarse level.</summary>
        public SceneObject Part(Transform t, string name, PartShape fine, PartShape? coarseShape, Color color, bool glow)
        {
            var o = t.SceneObject.CreateChild(name);
            o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            o.AddComponent<MeshHolder>().Mesh = AirfieldModel.Mesh(name, fine.Vertices, fine.Triangles);
            o.AddComponent<MeshRenderer>().Material = glow ? art.EmissiveMaterial(color) : art.Material(color);
            if (coarseShape is { } c) coarse.Add(new(o.Transform, c, o, null));
            return o;
        }

        /// <summary>A shape only the coarse level shows, in the space of the node, lit in the colour.</summary>
        public void CoarseOnly(Transform space, PartShape shape, Color color) => coarse.Add(new(space, shape, null, art.Material(color)));

        /// <summary>
        /// Merges the meshes under root by material (the parts go) and gives each merged surface the coarse shapes of
        /// its material, merged alike in root's space, as its coarse level; the parts' poses and materials are read now.
        /// </summary>
        public void Merge(SceneObject root)
        {
            var toRoot = root.Transform.WorldToLocal;
            var groups = new List<(Material Material, List<Vector3> Vertices, List<int> Triangles)>();
            foreach (var c in coarse)
            {
                var material = c.Part is { } part ? part.GetComponent<MeshRenderer>()!.Material! : c.Material!;
                var group = groups.FindIndex(g => ReferenceEquals(g.Material, material));
                if (group < 0)
                {
                    groups.Add((material, [], []));
                    group = groups.Count - 1;
                }
                var (_, vertices, triangles) = groups[group];
                var m = c.Space.LocalToWorld * toRoot;
                var first = vertices.Count;
                foreach (var p in c.Shape.Vertices) vertices.Add(Vector3.Transform(p, m));
                foreach (var i in c.Shape.Triangles) triangles.Add(first + i);
            }
            coarse.Clear();
            AirfieldModel.MergeByMaterial(root, MergedMeshName, SurfaceName);
            foreach (var surface in root.Children)
            {
                if (surface.Name != SurfaceName || surface.GetComponent<MeshRenderer>()?.Material is not { } material) continue;
                var (_, vertices, triangles) = groups.Find(g => ReferenceEquals(g.Material, material));
                if (vertices is null) continue;
                detail.Add(surface.GetComponent<MeshHolder>()!, () => AirfieldModel.Mesh(MergedMeshName + " (coarse)", vertices, triangles));
            }
        }
    }
}

/// <summary>Turns the research dish about the vertical at 12° a second, one turn in its 30 s loop, and owns the model's merged meshes.</summary>
public sealed class ResearchDishAnimator : LoopingBuildingAnimator
{
    public const float Loop = 30f;
    public const float DegreesPerSecond = 12f;

    public Transform? Azimuth;
    public List<Mesh> Meshes = [];

    protected override float LoopSeconds => Loop;

    public override void Evaluate(float seconds)
    {
        if (Azimuth != null) Azimuth.LocalEulerAngles = new Vector3(0f, Wrap(DegreesPerSecond * seconds, 360f), 0f);
    }

    protected override void OnTeardown()
    {
        foreach (var m in Meshes) Release(m);
        Meshes.Clear();
    }
}
