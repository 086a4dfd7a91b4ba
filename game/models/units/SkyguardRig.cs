using Corvel.Engine;

namespace Corvel.Game.Models.Units;

using Corvel.Game.Models.Art;
using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// Four hydraulic outriggers that slide out and plant their shoes as a launcher deploys. Outrigger b
/// is on the left for b 0 and 1, on the right for 2 and 3, at the rear for even b, the front for odd b.
/// The pistons and the jacks' caps have a coarse level of the fewest sides their radius needs
/// (<see cref="Art.CoarseCylinder"/>), chosen by the view's height (<see cref="ModelDetail"/>); the other parts take theirs once the model runs
/// (<see cref="VehicleCoarseLevel"/>).
/// </summary>
public sealed class SkyguardRig : Component
{
    public const string StabilizersName = "Missile Stabilizers";

    public readonly SceneObject[] arms = new SceneObject[4];
    public readonly SceneObject[] jacks = new SceneObject[4];
    public readonly SceneObject[] feet = new SceneObject[4];
    public readonly SceneObject[] pistons = new SceneObject[4];

    static readonly Color Light = new(0.84f, 0.86f, 0.79f);
    static readonly Color Amber = new(0.92f, 0.61f, 0.22f);
    static readonly Color Beam = new(0.47f, 0.56f, 0.57f);
    static readonly Color Shoe = new(0.13f, 0.19f, 0.21f);

    static float Side(int b) => b < 2 ? -1f : 1f;
    static float Z(int b) => b % 2 == 0 ? -0.72f : 0.72f;

    /// <summary>Replaces the root's "Missile Stabilizers" by the outriggers and adds the rig, stowed.</summary>
    public static SkyguardRig Create(SceneObject root, Art art, Material paint)
    {
        if (root.FindChild(StabilizersName) is { } old)
        {
            old.Name = "Original stabilizers (removed)";
            old.SetActive(false);
            old.Destroy();
        }
        var group = root.CreateChild(StabilizersName);
        var rig = root.AddComponent<SkyguardRig>();
        var detail = root.GetOrAddComponent<ModelDetail>();
        var rounds = new List<SceneObject>();
        for (var b = 0; b < 4; b++)
        {
            float c = Side(b), z = Z(b);
            Named(art.BeveledBox(group, new(0.78f * c, 0.65f, z), new(0.34f, 0.25f, 0.3f), Light, 0.035f), "Outrigger housing");
            rig.arms[b] = Named(art.Part(group, PrimitiveType.Cube, new(0.99f * c, 0.64f, z), new(0.42f, 0.13f, 0.15f), Beam), "Telescopic outrigger beam");
            var jack = group.CreateChild("Hydraulic jack " + b);
            rig.jacks[b] = jack;
            Named(art.BeveledBox(jack, new(0f, 0.53f, 0f), new(0.17f, 0.3f, 0.22f), Light, 0.025f), "Jack cylinder housing");
            var panel = art.Part(jack, PrimitiveType.Cube, new(0.09f * c, 0.54f, 0f), new(0.025f, 0.17f, 0.17f), Color.White);
            panel.GetComponent<MeshRenderer>()!.Material = paint;
            rig.pistons[b] = Named(art.Part(jack, PrimitiveType.Cylinder, Vector3.Zero, new(0.07f, 0.15f, 0.07f), Beam), "Extending hydraulic piston");
            var foot = Named(art.BeveledBox(jack, Vector3.Zero, new(0.39f, 0.09f, 0.42f), Shoe, 0.06f), "Wide grounded stabilizer shoe");
            rig.feet[b] = foot;
            foreach (var x in (ReadOnlySpan<float>)[-0.11f, 0f, 0.11f])
            {
                art.Part(foot, PrimitiveType.Cube, new(x, 0.047f, 0f), new(0.055f, 0.01f, 0.28f), Amber);
            }
            var cap = art.Part(jack, PrimitiveType.Cylinder, new(0f, 0.67f, 0f), new(0.21f, 0.035f, 0.21f), Shoe);
            foreach (var round in (ReadOnlySpan<SceneObject>)[rig.pistons[b], cap])
            {
                var across = Vector3.Abs(round.Transform.LossyScale);
                detail.Add(round.GetComponent<MeshHolder>()!, Art.CoarseCylinder(Art.CoarseCylinderSides(0.5f * MathF.Max(across.X, across.Z))));
                rounds.Add(round);
            }
        }
        rig.SetDeployment(0f);
        VehicleCoarseLevel.Prepare(root, group, art.MergedMeshes, [.. rounds]);
        return rig;
    }

    static SceneObject Named(SceneObject o, string name)
    {
        o.Name = name;
        return o;
    }

    /// <summary>Poses the outriggers: the first half of the progress slides the jacks out, the second lowers the shoes.</summary>
    public void SetDeployment(float progress)
    {
        var slide = S(Maths.Clamp01(2f * progress));
        var lower = S(Maths.Clamp01(2f * progress - 1f));
        var j = 0.91f + 0.47f * slide;
        var d = 0.39f - 0.345f * lower;
        for (var b = 0; b < 4; b++)
        {
            float c = Side(b), z = Z(b);
            jacks[b].Transform.LocalPosition = new(j * c, 0f, z);
            arms[b].Transform.LocalPosition = new((j + 0.78f) * c / 2f, 0.64f, z);
            arms[b].Transform.LocalScale = new(j - 0.78f, 0.13f, 0.15f);
            feet[b].Transform.LocalPosition = new(0f, d, 0f);
            pistons[b].Transform.LocalPosition = new(0f, (d + 0.44f) / 2f, 0f);
            pistons[b].Transform.LocalScale = new(0.07f, MathF.Max((0.44f - d) / 2f, 0.025f), 0.07f);
        }
    }

    static float S(float t) => t * t * (3f - 2f * t);
}

/// <summary>Turns the anti-air launcher's search radar by 65 degrees a second, paused match or not.</summary>
public sealed class SkyguardRadar : Component
{
    public SceneObject? Radar;

    protected override void OnFrame()
    {
        if (Radar.Exists()) Radar!.Transform.Rotate(Vector3.UnitY, 65f * Time.FrameTime);
    }
}
