using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The research center: a low armoured laboratory with a glazed ground floor, cooling banks, an
/// octagonal optical chamber under a sloped crown, an entrance, a sensor mast and a satellite dish on
/// its own azimuth node. Parts are merged into one mesh per material; the dish turns with its node.
/// </summary>
public static partial class ResearchCenterModel
{
    public const string SurfaceName = "Research center surface";
    public const string MergedMeshName = "Research center architecture";
    public const string AzimuthName = "Satellite dish azimuth";
    const float Pi = 3.1415927f;
    const float DishSphere = 0.94041663f;

    /// <summary>The reflector's height at distance r from its axis: a spherical cap through the dish node's origin.</summary>
    public static float DishHeight(float r) => DishSphere - MathF.Sqrt(0.88438344f - r * r);

    public static Vector3 DishPoint(float radius, float angle) =>
        new(radius * MathF.Sin(angle), DishHeight(radius), radius * MathF.Cos(angle));

    /// <summary>The common end of the part builders: an object of the name under t showing a new mesh of the arrays.</summary>
    public static SceneObject MeshPart(Art art, Transform t, string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, Color color, bool glow)
    {
        var o = t.SceneObject.CreateChild(name);
        o.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        o.AddComponent<MeshHolder>().Mesh = AirfieldModel.Mesh(name, vertices, triangles);
        o.AddComponent<MeshRenderer>().Material = glow ? art.EmissiveMaterial(color) : art.Material(color);
        return o;
    }

    /// <summary>A lit chamfered panel at the local position (the airfield's panel shape).</summary>
    public static SceneObject Box(Art art, Transform t, string name, float x, float y, float z, float w, float h, float d, Color color, float bevel)
    {
        var (vertices, indices) = AirfieldModel.PanelGeometry(new Vector3(w, h, d), bevel);
        var o = MeshPart(art, t, name, vertices, indices, color, false);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    static Vector3 S(float degrees, float r, float y)
    {
        var a = degrees * Pi / 180f;
        return new Vector3(r * MathF.Sin(a), y, r * MathF.Cos(a));
    }

    /// <summary>An open-bottomed prism or frustum about y, its first side starting at 22.5°.</summary>
    public static void Drum(Art art, Transform t, string name, float bottom, float top, float bottomRadius, float topRadius, int sides, Color color, bool glow)
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (var i = 0; i < sides; i++)
        {
            float a0 = 360f * i / sides + 22.5f, a1 = 360f * (i + 1) / sides + 22.5f;
            var m = v.Count;
            v.AddRange([S(a0, bottomRadius, bottom), S(a1, bottomRadius, bottom), S(a1, topRadius, top), S(a0, topRadius, top)]);
            tri.AddRange([m, m + 1, m + 2, m, m + 2, m + 3]);
            m = v.Count;
            v.AddRange([new Vector3(0f, top, 0f), S(a0, topRadius, top), S(a1, topRadius, top)]);
            tri.AddRange([m, m + 1, m + 2]);
        }
        MeshPart(art, t, name, v, tri, color, glow);
    }

    /// <summary>The flat emissive ring round the antenna pedestal, 32 segments.</summary>
    public static void Ring(Art art, Transform t, float y, float inner, float outer, Color color)
    {
        var v = new List<Vector3>();
        var tri = new List<int>();
        for (var i = 0; i < 32; i++)
        {
            float a0 = i * 180f / 16f, a1 = (i + 1) * 180f / 16f;
            var m = v.Count;
            v.AddRange([S(a0, inner, y), S(a0, outer, y), S(a1, outer, y), S(a1, inner, y)]);
            tri.AddRange([m, m + 1, m + 2, m, m + 2, m + 3]);
        }
        MeshPart(art, t, "Antenna pedestal light ring", v, tri, color, true);
    }

    /// <summary>A reflector surface: 11 rings of 48 points on the cap, the outer shell 0.035 lower and wound the other way.</summary>
    public static void DishSkin(Art art, Transform parent, string name, Color color, bool outside)
    {
        var v = new List<Vector3>(528);
        for (var i = 0; i <= 10; i++)
        {
            var a = 0.82f * i / 10f;
            var h = DishHeight(a) - (outside ? 0.035f : 0f);
            for (var j = 0; j < 48; j++)
            {
                var phi = 2f * Pi * j / 48f;
                v.Add(new Vector3(a * MathF.Sin(phi), h, a * MathF.Cos(phi)));
            }
        }
        var tri = new List<int>(2880);
        for (var i = 0; i < 10; i++)
        {
            for (var j = 0; j < 48; j++)
            {
                int p = 48 * i + j, q = 48 * i + (j + 1) % 48, r = q + 48;
                if (outside) tri.AddRange([p, r, p + 48, p, q, r]);
                else tri.AddRange([p, p + 48, r, p, r, q]);
            }
        }
        MeshPart(art, parent, name, v, tri, color, false);
    }

    /// <summary>The steel tube round the reflector's rim.</summary>
    public static void DishRim(Art art, Transform parent)
    {
        var v = new List<Vector3>(384);
        for (var i = 0; i < 48; i++)
        {
            var theta = 2f * Pi * i / 48f;
            for (var j = 0; j < 8; j++)
            {
                var phi = 2f * Pi * j / 8f;
                var rho = 0.82f + 0.022f * MathF.Cos(phi);
                v.Add(new Vector3(rho * MathF.Sin(theta), 0.463f + 0.027f * MathF.Sin(phi), rho * MathF.Cos(theta)));
            }
        }
        var tri = new List<int>(2304);
        for (var i = 0; i < 48; i++)
        {
            int a = 8 * i, b = i == 47 ? 0 : 8 * (i + 1);
            for (var j = 0; j < 8; j++)
            {
                var c = (j + 1) % 8;
                tri.AddRange([a + j, b + j, b + c, a + j, b + c, a + c]);
            }
        }
        MeshPart(art, parent, "Continuous reflector rim", v, tri, Art.Steel, false);
    }

    /// <summary>A square rod from start to end.</summary>
    public static void Beam(Art art, Transform parent, string name, Vector3 start, Vector3 end, float width, Color color)
    {
        var mid = (start + end) / 2f;
        var o = Box(art, parent, name, mid.X, mid.Y, mid.Z, width, (end - start).Length(), width, color, 0.2f * width);
        o.Transform.LocalRotation = Rotation.FromTo(Vector3.UnitY, end - start);
    }

    /// <summary>Merges the meshes under root by material into "Research center surface" objects; the parts go.</summary>
    public static void CombineByMaterial(SceneObject root) => AirfieldModel.MergeByMaterial(root, MergedMeshName, SurfaceName);

    /// <summary>The dish on its azimuth node, merged under it, and the animator that turns it and owns every merged mesh.</summary>
    public static void BuildDish(Art art, SceneObject root, Color armor, Color accent)
    {
        var azimuth = root.CreateChild(AzimuthName);
        azimuth.Transform.SetLocalPose(new Vector3(0f, 2.51f, 0f), Quaternion.Identity);
        var a = azimuth.Transform;
        Drum(art, a, "Azimuth bearing", 0f, 0.09f, 0.25f, 0.25f, 16, Art.Steel, false);
        Box(art, a, "Elevation support", 0f, 0.14f, 0f, 0.24f, 0.14f, 0.27f, Art.Dark, 0.04f);

        var elevation = azimuth.CreateChild("Satellite dish fixed elevation");
        elevation.Transform.SetLocalPose(new Vector3(0f, 0.34f, 0f), Rotation.Euler(-35f, 0f, 0f));
        var e = elevation.Transform;
        Drum(art, e, "Elevation hub", -0.17f, -0.035f, 0.12f, 0.12f, 12, Art.Dark, false);
        DishSkin(art, e, "Ivory reflector interior", armor, false);
        DishSkin(art, e, "Reflector outer shell", armor, true);
        DishRim(art, e);
        for (var i = 0; i < 8; i++)
        {
            var phi = 2f * Pi * i / 8f;
            for (var j = 0; j < 8; j++)
            {
                float r0 = 0.1f + 0.71f * j / 8f, r1 = 0.1f + 0.71f * (j + 1) / 8f;
                var lift = new Vector3(0f, 0.009f, 0f);
                Beam(art, e, "Reflector radial rib", DishPoint(r0, phi) + lift, DishPoint(r1, phi) + lift, 0.019f, Art.Steel);
            }
        }
        Drum(art, e, "Reflector center cap", 0.008f, 0.045f, 0.105f, 0.095f, 12, Art.Steel, false);
        foreach (var deg in (ReadOnlySpan<float>)[30f, 150f, 270f])
        {
            var rad = deg * Pi / 180f;
            Beam(art, e, "Feed support strut", new Vector3(0.76f * MathF.Sin(rad), 0.3865363f, 0.76f * MathF.Cos(rad)), new Vector3(0f, 0.87f, 0f), 0.032f, Art.Steel);
        }
        Drum(art, e, "Receiver housing", 0.84f, 0.98f, 0.075f, 0.06f, 12, Art.Dark, false);
        Drum(art, e, "Receiver illuminated tip", 0.98f, 1.025f, 0.062f, 0.047f, 12, accent, true);

        CombineByMaterial(azimuth);

        var animator = root.AddComponent<ResearchDishAnimator>();
        animator.Azimuth = a;
        animator.Session = root.GetComponentInParent<BattleSession>();
        animator.Meshes = root.GetComponentsInChildren<MeshHolder>().Select(h => h.Mesh).OfType<Mesh>().ToList();
        animator.Evaluate(0f);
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
