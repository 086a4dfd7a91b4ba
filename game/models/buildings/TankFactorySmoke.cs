using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// White exhaust from two stacks of the authored tank factory while it produces. The view adds it to
/// the object of the factory's rig and tells it every frame whether the factory produces and whether
/// the player's side sees it. Without the "FactorySmoke" shader resource it builds nothing and only
/// keeps its state. Owns its material.
/// </summary>
public sealed class TankFactorySmoke : Component
{
    public const string ShaderPath = "FactorySmoke";
    public const string StackName = "Production exhaust ";

    readonly ParticleSystem?[] stacks = new ParticleSystem?[2];
    Material? material;
    bool emitting;

    public IReadOnlyList<ParticleSystem?> Stacks => stacks;
    public Material? Material => material;
    /// <summary>The stacks were last told to emit.</summary>
    public bool Emitting => emitting;

    protected override void OnCreate()
    {
        var shader = Scene.Host?.Resources.Load<Shader>(ShaderPath);
        if (shader == null) return;
        material = new Material(shader, "Tank factory production smoke");
        for (var i = 0; i < 2; i++)
        {
            var o = SceneObject.CreateChild(StackName + i);
            o.Transform.SetLocalPose(new Vector3(-3.05f, 3.2f, 0.55f + 1.06f * i), Quaternion.Identity);
            var stack = o.AddComponent<ParticleSystem>();
            SetUp(stack, material);
            stack.Stop(StopBehavior.StopEmittingAndClear);
            stacks[i] = stack;
        }
    }

    static void SetUp(ParticleSystem p, Material material)
    {
        var main = p.Main;
        main.PlayOnAwake = false;
        main.Loop = true;
        main.StartLifetime = MinMaxCurve.Between(2f, 2.7f);
        main.StartSpeed = 0f;
        main.StartSize = MinMaxCurve.Between(0.48f, 0.68f);
        main.StartRotation = MinMaxCurve.Between(0f, 2f * MathF.PI);
        main.StartColor = new Color(0.96f, 0.97f, 0.98f, 0.28f);
        main.MaxParticles = 32;
        main.SimulationSpace = SimulationSpace.Local;
        main.ScalingMode = ScalingMode.Hierarchy;
        main.CullingMode = CullingMode.Pause;
        p.Emission.RateOverTime = 7f;
        p.Shape.ShapeType = ShapeType.Sphere;
        p.Shape.Radius = 0.12f;
        var velocity = p.VelocityOverLifetime;
        velocity.Enabled = true;
        velocity.Space = SimulationSpace.Local;
        velocity.X = MinMaxCurve.Between(0.1f, 0.22f);
        velocity.Y = MinMaxCurve.Between(0.8f, 1.05f);
        velocity.Z = MinMaxCurve.Between(0.04f, 0.13f);
        p.SizeOverLifetime.Enabled = true;
        p.SizeOverLifetime.Size = MinMaxCurve.FromCurve(Curve.Through((0f, 0.7f), (0.4f, 1.6f), (1f, 2.8f)), 1f);
        p.ColorOverLifetime.Enabled = true;
        p.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.1f), new GradientAlphaKey(0.45f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        p.Material = material;
        p.ShadowCastingMode = ShadowCastingMode.Off;
        p.ReceiveShadows = false;
    }

    /// <summary>
    /// Starts the exhaust when the factory begins producing and lets it fade when it stops; a factory
    /// the player's side does not see (or a disabled component) loses its smoke at once.
    /// </summary>
    public void SetProducing(bool producing, bool visible)
    {
        if (!visible || !IsActiveAndEnabled)
        {
            Clear();
            return;
        }
        if (producing == emitting) return;
        emitting = producing;
        foreach (var stack in stacks)
        {
            if (stack is null) continue;
            if (producing) stack.Play();
            else stack.Stop(StopBehavior.StopEmitting);
        }
    }

    /// <summary>Stops both stacks and removes their live particles.</summary>
    public void Clear()
    {
        emitting = false;
        foreach (var stack in stacks) stack?.Stop(StopBehavior.StopEmittingAndClear);
    }

    protected override void OnDisable() => Clear();

    protected override void OnTeardown()
    {
        if (material.Exists()) material.Destroy();
        material = null;
    }
}
