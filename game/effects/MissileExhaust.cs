/*
 * Lays smoke puffs along a moving point by distance travelled, not by time. Create builds the
 * object and sets up its particle system for a profile; the owner then calls Follow with each new
 * tail position, and Follow places puffs through Emit. Between calls it keeps the last position,
 * the distance since the last puff and whether that position is valid. Finish ends the trail for
 * good, after which Follow does nothing.
 */
using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// The rolling smoke trail behind a missile: one world-space particle system per missile whose puffs are
/// emitted by code at even spacing along the path the missile's tail travels, whatever the frame rate. A
/// finished trail stops emitting and goes 1.4 s later, so the puffs already out fade on their own.
/// </summary>
public sealed class MissileExhaust : Component
{
    /// <summary>
    /// Picks the setup in Initialize; a value without its own case there gets the HeavyMissile one.
    /// </summary>
    public enum Profile
    {
        HeavyMissile = 0,
        FighterMissile = 1,
        JetEngine = 2,
    }

    public const string ObjectName = "Missile rolling orange smoke";
    public const string ShaderPath = "FactorySmoke";
    /// <summary>
    /// Also bounds the puffs of one call: 12 units at the tightest spacing of 0.1 make about 120,
    /// within MaxPuffs.
    /// </summary>
    public const float JumpDistance = 12f;
    /// <summary>
    /// Must outlast the longest puff lifetime, 1.3 s in the default profile, or the last puffs
    /// would be cut off.
    /// </summary>
    public const float FinishSeconds = 1.4f;
    /// <summary>
    /// At a spacing of 0.2 this is enough for 38.4 units of trail.
    /// </summary>
    public const int MaxPuffs = 192;

    static readonly Gradient Hot = new(
        [new(new Color(1f, 0.32f, 0.045f), 0f), new(new Color(1f, 0.62f, 0.28f), 0.16f), new(new Color(0.89f, 0.85f, 0.76f), 0.45f), new(new Color(0.61f, 0.63f, 0.65f), 1f)],
        [new(0.6f, 0f), new(0.55f, 0.2f), new(0.32f, 0.6f), new(0f, 1f)]);

    static readonly Gradient Cold = new(
        [new(new Color(0.74f, 0.83f, 0.97f), 0f), new(new Color(0.88f, 0.9f, 0.91f), 0.35f), new(new Color(0.62f, 0.66f, 0.7f), 1f)],
        [new(0.22f, 0f), new(0.27f, 0.2f), new(0f, 1f)]);

    Profile profile;
    float spacing = 0.2f;
    float jitter = 0.065f;
    float driftMin = 0.25f, driftMax = 0.5f;
    ParticleSystem? smoke;
    Material? material;
    /// <summary>
    /// Meaningful only while seeded is true.
    /// </summary>
    Vector3 previous;
    float remainder;
    bool seeded;
    bool finished;

    public Profile TrailProfile => profile;

    /// <summary>Distance in map units between puffs.</summary>
    public float Spacing => spacing;

    /// <summary>Distance travelled since the last puff.</summary>
    public float Remainder => remainder;

    public bool Finished => finished;

    public ParticleSystem? Smoke => smoke;

    /// <summary>Puffs emitted so far.</summary>
    public int Emitted { get; private set; }

    /// <summary>Creates the trail's object under the parent with its particle system.</summary>
    public static MissileExhaust Create(Transform parent, Profile profile)
    {
        var o = parent.SceneObject.CreateChild(ObjectName);
        o.Transform.ResetLocal();
        var trail = o.AddComponent<MissileExhaust>();
        // Set before Initialize, which chooses spacing, sizes and colours from it.
        trail.profile = profile;
        trail.Initialize();
        return trail;
    }

    void Initialize()
    {
        material = new Material(EffectShaders.Load(ShaderPath));
        var ps = smoke = SceneObject.AddComponent<ParticleSystem>();
        ps.Stop(StopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.PlayOnAwake = false;
        main.Loop = true;
        main.StartSpeed = 0f;
        main.StartRotation = MinMaxCurve.Between(0f, 2f * MathF.PI);
        main.MaxParticles = MaxPuffs;
        // Puffs keep ageing while off screen, so a trail coming back into view is not frozen at an
        // old state.
        main.CullingMode = CullingMode.AlwaysSimulate;
        main.SimulationSpace = SimulationSpace.World;
        main.ScalingMode = ScalingMode.Shape;
        main.StartColor = Color.White;
        // With the system's own emission and shape off, puffs come only from Emit, which also
        // supplies their position and velocity.
        ps.Emission.Enabled = false;
        ps.Shape.Enabled = false;
        ps.Noise.Enabled = true;
        ps.Noise.Frequency = 1.6f;
        ps.Noise.ScrollSpeed = 0.6f;
        ps.Noise.Quality = NoiseQuality.Low;
        ps.RotationOverLifetime.Enabled = true;
        ps.RotationOverLifetime.AngularVelocity = MinMaxCurve.Between(-0.7f, 0.7f);
        ps.ColorOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Enabled = true;
        ps.Material = material;
        ps.ShadowCastingMode = ShadowCastingMode.Off;
        ps.ReceiveShadows = false;

        var fighter = Curve.Through((0f, 0.8f), (0.35f, 1.3f), (1f, 2.1f));
        switch (profile)
        {
            case Profile.FighterMissile:
                Configure(0.14f, (0.32f, 0.58f), (0.19f, 0.28f), fighter, 0.12f, Hot, 0.065f, (0.1f, 0.25f));
                break;
            case Profile.JetEngine:
                Configure(0.1f, (0.22f, 0.4f), (0.14f, 0.21f), fighter, 0.055f, Cold, 0.025f, (0.1f, 0.25f));
                break;
            default:
                Configure(0.2f, (0.85f, 1.3f), (0.3f, 0.46f), Curve.Through((0f, 0.7f), (0.25f, 1.6f), (1f, 3.1f)), 0.24f, Hot, 0.065f, (0.25f, 0.5f));
                break;
        }
        ps.Play();
    }

    /// <summary>
    /// Splits a profile between the particle system and the fields that Follow and Emit read, so
    /// smoke must be assigned before the call.
    /// </summary>
    void Configure(float puffSpacing, (float Min, float Max) lifetime, (float Min, float Max) size, Curve growth, float noise,
        Gradient colour, float jitterRadius, (float Min, float Max) drift)
    {
        var ps = smoke!;
        spacing = puffSpacing;
        ps.Main.StartLifetime = MinMaxCurve.Between(lifetime.Min, lifetime.Max);
        ps.Main.StartSize = MinMaxCurve.Between(size.Min, size.Max);
        ps.SizeOverLifetime.Size = MinMaxCurve.FromCurve(growth);
        ps.Noise.Strength = noise;
        ps.ColorOverLifetime.Color = colour;
        jitter = jitterRadius;
        driftMin = drift.Min;
        driftMax = drift.Max;
    }

    /// <summary>Every frame: the missile's tail point (world), the direction out of the nozzle, and whether it is shown.</summary>
    public void Follow(Vector3 tail, Vector3 backward, bool visible)
    {
        if (finished || smoke is null) return;
        if (!visible)
        {
            // Hiding wipes the puffs and forgets the position, so a missile shown again elsewhere
            // starts a new trail there with no smoke across the gap.
            smoke.Clear();
            seeded = false;
            remainder = 0f;
            return;
        }
        if (!smoke.IsPlaying) smoke.Play();
        if (!seeded)
        {
            previous = tail;
            seeded = true;
            // The first puff sits right at the tail; remainder is 0 here, so the next follows one
            // full spacing later.
            Emit(tail, backward);
            return;
        }
        var d = Vector3.Distance(tail, previous);
        if (d > JumpDistance)
        {
            // No puffs fill the gap, and the spacing count restarts from the landing point.
            remainder = 0f;
        }
        else if (d > 0.0001f)
        {
            // b is the distance from the previous tail to the next puff. With spacing 0.2,
            // remainder 0.15 and d 0.5, puffs fall at 0.05, 0.25 and 0.45, and the new remainder
            // is 0.65 % 0.2 = 0.05, the stretch after the last one. The check on d above also
            // keeps b / d from dividing by zero.
            for (var b = spacing - remainder; b <= d; b += spacing) Emit(previous + (tail - previous) * (b / d), backward);
            remainder = (d + remainder) % spacing;
        }
        previous = tail;
    }

    /// <summary>The missile is gone: stop emitting, keep the puffs, and remove the trail 1.4 s later. Once only.</summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        // StopEmitting, unlike the clearing stop in Initialize, lets the live puffs play out.
        smoke?.Stop(StopBehavior.StopEmitting);
        SceneObject.Destroy(FinishSeconds);
    }

    void Emit(Vector3 position, Vector3 backward)
    {
        var random = Rng.Shared;
        // The random offset, at most jitter units long, keeps the even spacing from showing as a
        // row of dots.
        var at = position + random.InsideUnitSphere() * jitter;
        var x = random.Range(-0.16f, 0.16f);
        var y = random.Range(driftMin, driftMax);
        var z = random.Range(-0.16f, 0.16f);
        // The puff drifts out of the nozzle at 0.4 times backward, sideways by up to 0.16 on X and
        // Z, and upwards by the profile's drift range. Lifetime and size still come from
        // Configure.
        smoke!.Emit(new EmitParams { Position = at, Velocity = backward * 0.4f + new Vector3(x, y, z), StartColor = Color.White }, 1);
        Emitted++;
    }

    /// <summary>
    /// Initialize makes one material per trail, so it goes with the trail.
    /// </summary>
    protected override void OnTeardown() => material?.Destroy();
}
