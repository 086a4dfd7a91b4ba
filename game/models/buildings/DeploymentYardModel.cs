using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The Construction Workshop in code: a workshop on a three-layer plinth with a central hall under a
/// tapered roof, a tower with a turning coverage radar, roof hatches, the construction insignia and
/// two supply shuttles circling the loading bay. Eight slot materials on the "DeploymentYard" shader;
/// without that shader nothing is built. The meshes have a coarse level without their chamfers under a pixel
/// at the battle's view, chosen by the view's height (<see cref="ModelDetail"/>).
/// </summary>
public static partial class DeploymentYardModel
{
    public const string ShaderPath = "DeploymentYard";
    public const string RootName = "Deployment Workshop - Concept A";

    public const int Frame = 0, Steel = 1, Ivory = 2, Recess = 3, Paint = 4, Amber = 5, Signal = 6, Glass = 7;

    /// <summary>The eight slot colours for a side's colour, as set on the materials (no theme adaptation beyond the side's colour).</summary>
    public static Color[] SlotColors(Color team)
    {
        var b = new Color(0.12f, 0.22f, 0.25f, 1f);
        return
        [
            new(0.18f, 0.23f, 0.25f, 1f),
            new(0.43f, 0.50f, 0.51f, 1f),
            new(0.84f, 0.86f, 0.79f, 1f),
            new(0.055f, 0.083f, 0.092f, 1f),
            new(b.R + (team.R - b.R) * 0.42f, b.G + (team.G - b.G) * 0.42f, b.B + (team.B - b.B) * 0.42f, b.A + (team.A - b.A) * 0.42f),
            new(0.92f, 0.61f, 0.22f, 1f),
            team,
            new(0.10f, 0.26f, 0.29f, 1f),
        ];
    }

    /// <summary>A new empty object of the name under p, at the local position.</summary>
    public static Transform Group(Transform p, string name, Vector3 position)
    {
        var o = p.SceneObject.CreateChild(name);
        o.Transform.SetLocalPose(position, Quaternion.Identity);
        return o.Transform;
    }

    /// <summary>Builds the model under parent; false, with nothing created, when the shader resource is missing.</summary>
    public static bool TryCreate(SceneObject parent, int team)
    {
        var shader = Host.CurrentOrNull?.Resources.Load<Shader>(ShaderPath);
        if (shader == null) return false;

        var root = Group(parent.Transform, RootName, Vector3.Zero);
        var animator = root.SceneObject.AddComponent<DeploymentYardAnimator>();
        var colors = SlotColors(Art.TeamColor(team));
        var materials = new Material[Geometry.SlotCount];
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(shader, "Deployment yard " + i) { Color = colors[i] };
            materials[i].SetFloat("_Emission", i == Signal ? 0.7f : 0f);
        }
        animator.Materials = materials;

        var detail = root.SceneObject.AddComponent<ModelDetail>();
        var g = new Geometry(root, materials, animator);
        MainSolids(g);
        g.Finish();
        AddCoarse(detail, g, (root, materials, animator), MainSolids, root);

        var radar = Group(root, "Rotating coverage radar", new Vector3(0.79f, 3.39f, 1.24f));
        animator.Radar = radar;
        g = new Geometry(radar, materials, animator);
        RadarSolids(g);
        g.Finish();
        AddCoarse(detail, g, (radar, materials, animator), RadarSolids, radar);

        var shuttle = Group(root, "Construction supply shuttle", new Vector3(-0.2f, 0f, -1.48f));
        animator.Pallet = shuttle;
        g = new Geometry(shuttle, materials, animator);
        ShuttleSolids(g);
        g.Finish();
        shuttle.LocalScale = new Vector3(0.7f, 1f, 0.7f);

        // The return shuttle shares the first one's meshes and materials and owns nothing; its coarse meshes are the first one's too.
        var second = shuttle.SceneObject.Copy(root.SceneObject);
        second.Name = "Construction supply return";
        animator.SecondPallet = second.Transform;
        AddCoarse(detail, g, (shuttle, materials, animator), ShuttleSolids, shuttle, second.Transform);

        animator.Session = parent.GetComponentInParent<BattleSession>();
        animator.Evaluate(0f);
        return true;
    }

    /// <summary>
    /// Gives each slot of the finished builder that has boxes chamfered by at most <see cref="ModelDetail.CoarseBevel"/>
    /// its coarse mesh on the slot's object under each of the groups: the same solids from one coarse builder, made
    /// when first wanted; groups that share a slot's fine mesh share its coarse one.
    /// </summary>
    static void AddCoarse(ModelDetail detail, Geometry fine, (Transform Parent, Material[] Materials, DeploymentYardAnimator Owner) builder, Action<Geometry> solids, params Transform[] groups)
    {
        Geometry? coarse = null;
        foreach (var slot in Enumerable.Range(0, Geometry.SlotCount))
        {
            if (!fine.HasFineChamfers(slot)) continue;
            Mesh? built = null;
            Mesh Build()
            {
                if (built is { IsDestroyed: false }) return built;
                if (coarse is null)
                {
                    coarse = new Geometry(builder.Parent, builder.Materials, builder.Owner) { Coarse = true };
                    solids(coarse);
                }
                return built = coarse.ToMesh(slot, builder.Parent.SceneObject.Name + " " + slot + " (coarse)");
            }
            foreach (var group in groups)
            {
                if (group.SceneObject.FindChild("Deployment yard " + slot)?.GetComponent<MeshHolder>() is { } holder) detail.Add(holder, Build);
            }
        }
    }

    /// <summary>A roof hatch: frame, steel lid, inset and two hinges.</summary>
    public static void RoofHatch(Geometry g, float x, float z, float w, float d)
    {
        g.Box(Frame, x, 2.036f, z, w, 0.09f, d, 0.025f);
        g.Box(Steel, x, 2.094f, z, 0.84f * w, 0.045f, 0.84f * d, 0.013f);
        g.Box(Frame, x, 2.121f, z, 0.67f * w, 0.018f, 0.65f * d, 0.006f);
        foreach (var s in (ReadOnlySpan<float>)[-1f, 1f])
        {
            g.Box(Ivory, x + 0.36f * w * s, 2.086f, z - 0.42f * d, 0.045f, 0.045f, 0.063f, 0.009f);
        }
    }

    /// <summary>A chevron of two leaning ivory bars.</summary>
    public static void Chevron(Geometry g, float x, float y, float z, float size)
    {
        g.Box(Ivory, x - 0.4f * size, y, z, 0.24f * size, 1.3f * size, 0.018f, 0f, new Vector3(0f, 0f, -32f));
        g.Box(Ivory, x + 0.4f * size, y, z, 0.24f * size, 1.3f * size, 0.018f, 0f, new Vector3(0f, 0f, 32f));
    }
}
