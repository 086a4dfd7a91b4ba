using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

using Corvel.Game.Models.Art;
using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The aircraft factory: an armoured hangar vault on a stepped foundation, side walls under a curved
/// roof, gable ends with three door panels each, a roof of two doors of three retracting leaves and
/// a lift inside. Vertex-coloured flat-shaded meshes on one hull material shared by every factory. The hull, its
/// guide lights, the leaves and the lift have a coarse level without what is under a pixel at the battle's view
/// (see <see cref="Geometry.Coarse"/>), chosen by the view's height (<see cref="ModelDetail"/>).
/// </summary>
public static partial class AircraftFactoryModel
{
    public const string ShaderPath = "AircraftFactory";
    public const string HullMaterialName = "Aircraft factory workshop paint";
    public const string VaultName = "Dadozev armored vault";
    public const string GuideLightsName = "Dadozev guide lights";
    public const string LeafName = "Retracting vault leaf ";
    public const string LiftName = "Vertical assembly lift";
    public static readonly string[] DoorNames = ["Factory Roof Door L", "Factory Roof Door R"];

    static Material? hullMaterial;

    public static readonly Color VaultDark = new(0.18f, 0.23f, 0.25f, 1f);
    public static readonly Color SteelColor = new(0.43f, 0.50f, 0.51f, 1f);
    public static readonly Color IvoryColor = new(0.84f, 0.86f, 0.79f, 1f);
    public static readonly Color AmberColor = new(0.92f, 0.61f, 0.22f, 1f);

    /// <summary>The side's accent: 0.42 of the way from the vault's blue-grey to the side's colour.</summary>
    public static Color Accent(int team)
    {
        var t = Art.TeamColor(team);
        var b = new Color(0.12f, 0.22f, 0.25f, 1f);
        return new Color(b.R + (t.R - b.R) * 0.42f, b.G + (t.G - b.G) * 0.42f, b.B + (t.B - b.B) * 0.42f, b.A + (t.A - b.A) * 0.42f);
    }

    /// <summary>How far either side of the ridge the roof line is flat.</summary>
    public const float RoofFlatHalfWidth = 1.36f;

    /// <summary>The roof line across x: flat at 2.42 within ±<see cref="RoofFlatHalfWidth"/>, falling 0.64 per unit outside.</summary>
    public static float RoofHeight(float x) => 2.42f - 0.64f * MathF.Max(0f, MathF.Abs(x) - RoofFlatHalfWidth);

    /// <summary>The one material of every hull, leaf and lift in the process, made on first use and never destroyed.</summary>
    public static Material HullMaterial() =>
        hullMaterial is { IsDestroyed: false } ? hullMaterial : hullMaterial = new Material(Art.Shader(ShaderPath), HullMaterialName);

    /// <summary>Builds the whole model under root and leaves its roof closed.</summary>
    public static void Build(Art art, SceneObject root, int team)
    {
        var accent = Accent(team);
        var hull = new Geometry();
        var lights = new Geometry();
        Hull(hull, lights, accent);

        var roof = root.AddComponent<AircraftFactoryRoof>();
        var detail = root.AddComponent<ModelDetail>();
        var owned = new List<Mesh>
        {
            hull.Emit(root, VaultName, HullMaterial()),
            lights.Emit(root, GuideLightsName, art.EmissiveMaterial(Art.TeamColor(team))),
        };
        // One coarse run of the hull gives both coarse meshes, whichever is asked for first.
        var coarse = new Lazy<(Geometry Hull, Geometry Lights)>(() =>
        {
            var parts = (Hull: new Geometry { Coarse = true }, Lights: new Geometry { Coarse = true });
            Hull(parts.Hull, parts.Lights, accent);
            return parts;
        }, LazyThreadSafetyMode.None);
        detail.Add(HolderOf(root, VaultName), () => coarse.Value.Hull.ToMesh(VaultName + " (coarse)"));
        detail.Add(HolderOf(root, GuideLightsName), () => coarse.Value.Lights.ToMesh(GuideLightsName + " (coarse)"));

        var leaves = new Transform[6];
        var closed = new Vector3[6];
        for (var a = 0; a < 2; a++)
        {
            var door = root.CreateChild(DoorNames[a]);
            door.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            for (var k = 0; k < 3; k++)
            {
                var x = (k + 0.5f) * 0.68f * (a == 0 ? -1f : 1f);
                var y0 = RoofHeight(x);
                var leaf = door.CreateChild(LeafName + k);
                leaf.Transform.SetLocalPose(new Vector3(x, y0, 0f), Quaternion.Identity);
                var g = new Geometry();
                Leaf(g, a, k, x, y0, accent);
                g.Offset(new Vector3(-x, -y0, 0f));
                owned.Add(g.Emit(leaf, "Shutter armor and ribs", HullMaterial()));
                var (leafDoor, leafIndex, leafX, leafY) = (a, k, x, y0);
                detail.Add(HolderOf(leaf, "Shutter armor and ribs"), () =>
                {
                    var coarse = new Geometry { Coarse = true };
                    Leaf(coarse, leafDoor, leafIndex, leafX, leafY, accent);
                    coarse.Offset(new Vector3(-leafX, -leafY, 0f));
                    return coarse.ToMesh("Shutter armor and ribs (coarse)");
                });
                leaves[3 * a + k] = leaf.Transform;
                closed[3 * a + k] = new Vector3(x, y0, 0f);
            }
        }
        roof.Leaves = leaves;
        roof.ClosedPositions = closed;

        var lift = root.CreateChild(LiftName);
        lift.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        roof.Lift = lift.Transform;
        var l = new Geometry();
        Lift(l, accent);
        owned.Add(l.Emit(lift, "Lift platform", HullMaterial()));
        detail.Add(HolderOf(lift, "Lift platform"), () =>
        {
            var coarse = new Geometry { Coarse = true };
            Lift(coarse, accent);
            return coarse.ToMesh("Lift platform (coarse)");
        });

        roof.OwnedMeshes = owned;
        roof.SetOpening(0f);
    }

    static MeshHolder HolderOf(SceneObject parent, string child) => parent.FindChild(child)!.GetComponent<MeshHolder>()!;

    static void Leaf(Geometry g, int door, int k, float x, float y0, Color accent)
    {
        g.Arc(x - 0.337f, x + 0.337f, -2.135f, 2.135f, VaultDark, 0f);
        for (var r = 0; r < 3; r++)
        {
            var z0 = -2.04f + 1.37f * r;
            g.Arc(x - 0.3f, x + 0.3f, z0, z0 + 1.25f, IvoryColor, 0.035f);
            if (k == 0)
            {
                float s0 = door == 0 ? -0.3f : 0.06f, s1 = door == 0 ? -0.06f : 0.3f;
                // Only the stripe's top 0.01 stands out of the panel under it (on the flat of the roof), and the coarse
                // level shows just that: a plate (see Geometry.Coarse).
                if (g.Coarse) g.Box(new((s0 + s1) / 2f, RoofHeight(s0) + 0.04f, z0 + 0.625f), new(0.24f, 0.01f, 1.15f), accent, 0f);
                else g.Arc(s0, s1, z0 + 0.05f, z0 + 1.2f, accent, 0.045f);
            }
        }
        if (k == 1)
        {
            g.Box(new(x, y0 + 0.085f, 0.72f), new(0.4f, 0.1f, 1.38f), VaultDark, 0.025f);
            for (var n = 0; n < 9; n++) g.Box(new(x, y0 + 0.143f, 0.14f + 0.145f * n), new(0.3f, 0.018f, 0.045f), SteelColor, 0.004f);
            if (door == 1)
            {
                WorkshopRoofInsignia.Draw(WorkshopRoofInsignia.Kind.Fighter, (ix, iz, w, d, angle, layer) =>
                    g.Box(new(x + 0.57f * ix, y0 + 0.057f + 0.012f * layer, 0.57f * iz - 0.89f), new(0.57f * w, 0.01f, 0.57f * d),
                        layer == 0 ? VaultDark : layer == 1 ? accent : IvoryColor, 0f, new Vector3(0f, angle, 0f)));
            }
        }
        g.Box(new(x, y0 + 0.086f, -1.69f), new(0.25f, 0.1f, 0.28f), SteelColor, 0.025f);
        g.Box(new(x, y0 + 0.143f, -1.69f), new(0.12f, 0.018f, 0.13f), AmberColor, 0.006f);
    }

    static void Lift(Geometry g, Color accent)
    {
        g.Box(new(0f, 0.405f, 0f), new(3.88f, 0.09f, 4.12f), SteelColor, 0.22f);
        g.Box(new(0f, 0.456f, 0f), new(3.55f, 0.012f, 3.75f), VaultDark, 0.2f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.Box(new(1.61f * s, 0.468f, 0f), new(0.075f, 0.018f, 3.22f), IvoryColor, 0.01f);
            for (var l = 0; l < 7; l++) g.Box(new(-1.4f + 0.46f * l, 0.468f, 1.83f * s), new(0.22f, 0.018f, 0.1f), AmberColor, 0.008f);
        }
        g.Box(new(0f, 0.468f, 0f), new(0.12f, 0.018f, 1.8f), accent, 0.02f);
        g.Box(new(0f, 0.468f, 0.58f), new(1.1f, 0.018f, 0.12f), accent, 0.02f);
    }
}
