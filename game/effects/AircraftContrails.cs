using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Two soft white trails from the wing tips of a fighter or bomber that form only while it flies fast
/// enough and grow longer with its speed. One material serves every contrail of the process.
/// </summary>
public sealed class AircraftContrails : Component
{
    public const string ShaderPath = "AircraftContrail";
    public const string MaterialName = "Soft white aircraft contrails";
    public const string LeftName = "White contrail L";
    public const string RightName = "White contrail R";

    static Material? material;

    static readonly Curve Width = Curve.Through((0f, 0.7f), (0.2f, 1f), (0.75f, 0.85f), (1f, 0.35f));
    static readonly Gradient Colour = new(
        [new(new Color(1f, 1f, 0.97f), 0f), new(new Color(0.88f, 0.95f, 1f), 1f)],
        [new(0.88f, 0f), new(0.76f, 0.15f), new(0.4f, 0.5f), new(0f, 1f)]);

    TrailRenderer[] trails = [];
    bool flying, visible;
    bool hasPosition;
    Vector3 previousPosition;
    float flightSpeed;

    /// <summary>The process's one contrail material, once the first contrails are built.</summary>
    public static Material? SharedMaterial => material;

    /// <summary>"White contrail L" (0) and "White contrail R" (1).</summary>
    public IReadOnlyList<TrailRenderer> Trails => trails;

    /// <summary>Smoothed horizontal speed in map units per second.</summary>
    public float FlightSpeed => flightSpeed;

    public bool Flying => flying;
    public bool Visible => visible;

    /// <summary>Adds the contrails with their two wing-tip trails to a fighter's or bomber's root.</summary>
    public static AircraftContrails Build(SceneObject root, bool bomber)
    {
        var contrails = root.AddComponent<AircraftContrails>();
        if (material is not { IsDestroyed: false }) material = new Material(EffectShaders.Load(ShaderPath), MaterialName);
        var at = bomber ? new Vector3(0.53f, 0.22f, -1.25f) : new Vector3(0.34f, 0.29f, -1.58f);
        contrails.trails = new TrailRenderer[2];
        for (var side = 0; side < 2; side++)
        {
            var o = root.CreateChild(side == 0 ? LeftName : RightName);
            o.Transform.ResetLocal();
            o.Transform.LocalPosition = side == 0 ? at with { X = -at.X } : at;
            var trail = o.AddComponent<TrailRenderer>();
            trail.Lifetime = 0.35f;
            trail.MinVertexDistance = 0.08f;
            trail.WidthMultiplier = bomber ? 0.44f : 0.38f;
            trail.WidthCurve = Width;
            trail.ColorGradient = Colour;
            trail.Alignment = LineAlignment.View;
            trail.TextureMode = LineTextureMode.Stretch;
            trail.NumCornerVertices = 2;
            trail.NumCapVertices = 2;
            trail.Material = material;
            trail.ShadowCastingMode = ShadowCastingMode.Off;
            trail.ReceiveShadows = false;
            trail.LightProbeUsage = LightProbeUsage.Off;
            trail.ReflectionProbeUsage = ReflectionProbeUsage.Off;
            trail.Emitting = false;
            contrails.trails[side] = trail;
        }
        return contrails;
    }

    /// <summary>Stores the flight flags for the next update.</summary>
    public void SetFlight(bool airborne, bool revealed)
    {
        flying = airborne;
        visible = revealed;
    }

    protected override void OnLateFrame() => UpdateFlight(Time.FrameTime);

    /// <summary>Smooths the speed, sizes the trails by it and lets them emit while flying fast enough.</summary>
    public void UpdateFlight(float delta)
    {
        var p = Transform.Position;
        var jumped = false;
        if (hasPosition)
        {
            jumped = Vector3.DistanceSquared(p, previousPosition) > 100f;
            if (!visible || jumped) flightSpeed = 0f;
            else if (delta > 0f)
            {
                var moved = new Vector2(p.X - previousPosition.X, p.Z - previousPosition.Z).Length();
                flightSpeed += Maths.Clamp01(1f - MathF.Exp(-delta / 0.18f)) * (moved / delta - flightSpeed);
            }
        }
        else
        {
            flightSpeed = 0f;
        }
        var time = 0.25f + 0.55f * Maths.Clamp01(flightSpeed / 10f);
        foreach (var trail in trails)
        {
            if (!visible || jumped) trail.Clear();
            trail.Lifetime = time;
            trail.Enabled = visible;
            trail.Emitting = visible && !jumped && flying && flightSpeed > 0.25f;
        }
        previousPosition = p;
        hasPosition = true;
    }

    protected override void OnDisable()
    {
        foreach (var trail in trails)
        {
            if (!trail.Exists()) continue;
            trail.Emitting = false;
            trail.Clear();
        }
        hasPosition = false;
        flightSpeed = 0f;
    }
}
