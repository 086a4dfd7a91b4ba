/*
 * Drives four particle systems on an aircraft: a flame and a smoke cloud at each of two mirrored
 * nozzles. Build has to create the component, since it fills the materials and arrays that the
 * other methods work on. From then on SetFlight only stores three flags, and UpdateFlight, run
 * from OnLateFrame, turns them and the distance moved since its last run into playing, emission
 * rate or clearing. OnDisable drops the remembered position together with the live particles, and
 * OnTeardown destroys the two materials.
 */
using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// The afterburner flame behind each of a fighter's or bomber's two engines, blue for the player's side and
/// orange-red for the enemy, and a cloud of take-off smoke from the same nozzles while the aircraft takes off.
/// The battle view sets the flight flags every frame; the exhaust follows them after all frame updates, and
/// stops and clears everything for a frame in which the model jumps more than 10 units.
/// </summary>
public sealed class FighterExhaust : Component
{
    public const string FlameLeftName = "Jet Flame L";
    public const string FlameRightName = "Jet Flame R";
    public const string SmokeLeftName = "Takeoff smoke L";
    public const string SmokeRightName = "Takeoff smoke R";
    public const string FlameShaderPath = "JetExhaust";
    public const string SmokeShaderPath = "FactorySmoke";
    public const float TakeoffSmokeRate = 38f;
    /// <summary>
    /// Has to exceed the distance flown in one frame, or normal flight would blink the flames off;
    /// at 60 frames a second it leaves room for just under 600 units a second.
    /// </summary>
    public const float JumpDistance = 10f;

    static readonly Gradient FriendlyFlame = FlameGradient(new Color(0.08f, 0.48f, 1f), new Color(0.05f, 0.2f, 0.95f), new Color(0.015f, 0.06f, 0.55f));
    static readonly Gradient HostileFlame = FlameGradient(new Color(1f, 0.1f, 0.025f), new Color(1f, 0.34f, 0.025f), new Color(0.62f, 0.025f, 0.005f));

    /// <summary>
    /// Alpha starts at 0, peaks at 0.62 after 12 % of the lifetime and returns to 0, so a puff
    /// neither pops in nor cuts off; for a 1 s puff the peak comes at 0.12 s.
    /// </summary>
    static readonly Gradient SmokeColour = new(
        [new(new Color(1f, 1f, 0.96f), 0f), new(new Color(0.88f, 0.9f, 0.89f), 1f)],
        [new(0f, 0f), new(0.62f, 0.12f), new(0.36f, 0.55f), new(0f, 1f)]);

    /// <summary>
    /// Empty until Build fills them, so the loops over the nozzles do nothing before that. One
    /// index selects the same side in all three arrays.
    /// </summary>
    Transform[] nozzles = [];
    ParticleSystem[] flames = [];
    ParticleSystem[] clouds = [];
    Material? flameMaterial;
    Material? smokeMaterial;
    bool flying, visible, takingOff;
    /// <summary>
    /// False means previousPosition holds nothing usable, so the next update cannot count as a
    /// jump.
    /// </summary>
    bool hasPosition;
    Vector3 previousPosition;

    /// <summary>The flame objects "Jet Flame L" (0) and "Jet Flame R" (1).</summary>
    public IReadOnlyList<Transform> Nozzles => nozzles;

    /// <summary>The flame particle systems, one on each nozzle.</summary>
    public IReadOnlyList<ParticleSystem> Flames => flames;

    /// <summary>The take-off smoke systems "Takeoff smoke L" (0) and "Takeoff smoke R" (1).</summary>
    public IReadOnlyList<ParticleSystem> Clouds => clouds;

    public bool Flying => flying;
    public bool Visible => visible;
    public bool TakingOff => takingOff;

    /// <summary>Adds the exhaust and the contrails to a fighter's or bomber's root; team 0 burns blue.</summary>
    public static FighterExhaust Build(SceneObject root, bool bomber, int team)
    {
        var exhaust = root.AddComponent<FighterExhaust>();
        // Both materials must exist before the loop below, because Flame and Smoke hand them to
        // the systems they create.
        exhaust.flameMaterial = new Material(EffectShaders.Load(FlameShaderPath));
        exhaust.smokeMaterial = new Material(EffectShaders.Load(SmokeShaderPath));
        AircraftContrails.Build(root, bomber);
        var at = bomber ? new Vector3(0.53f, 0.22f, -1.13f) : new Vector3(0.34f, 0.29f, -1.48f);
        var backward = Rotation.Euler(0f, 180f, 0f);
        exhaust.nozzles = new Transform[2];
        exhaust.flames = new ParticleSystem[2];
        exhaust.clouds = new ParticleSystem[2];
        for (var side = 0; side < 2; side++)
        {
            // The offset is for the right side and the left one negates X: a bomber's nozzles sit
            // at X -0.53 and 0.53.
            var position = side == 0 ? at with { X = -at.X } : at;
            var nozzle = root.CreateChild(side == 0 ? FlameLeftName : FlameRightName);
            nozzle.Transform.SetLocalPose(position, backward);
            exhaust.nozzles[side] = nozzle.Transform;
            exhaust.flames[side] = exhaust.Flame(nozzle, team == 0 ? FriendlyFlame : HostileFlame);
            var cloud = root.CreateChild(side == 0 ? SmokeLeftName : SmokeRightName);
            cloud.Transform.SetLocalPose(position, backward);
            exhaust.clouds[side] = exhaust.Smoke(cloud);
            // The flame waits on an inactive nozzle until an update finds the aircraft flying and
            // visible. The cloud is a child of the root, not of the nozzle, so this does not
            // switch it off.
            nozzle.SetActive(false);
        }
        return exhaust;
    }

    /// <summary>Stores the flight flags for the next update.</summary>
    public void SetFlight(bool airborne, bool revealed, bool takeoff)
    {
        flying = airborne;
        visible = revealed;
        takingOff = takeoff;
    }

    protected override void OnLateFrame() => UpdateFlight(Time.FrameTime);

    /// <summary>Shows or hides the flames and the take-off smoke for the stored flags.</summary>
    public void UpdateFlight(float delta)
    {
        var p = Transform.Position;
        // Strictly greater: a move of exactly 10 units still counts as flight.
        var jumped = hasPosition && Vector3.Distance(p, previousPosition) > JumpDistance;
        var on = flying && visible && !jumped;
        for (var side = 0; side < nozzles.Length; side++)
        {
            // The flame system lives on the nozzle object, so the object is activated before Play
            // is called on it.
            nozzles[side].SceneObject.SetActive(on);
            var flame = flames[side];
            var cloud = clouds[side];
            if (on)
            {
                if (!flame.IsPlaying) flame.Play();
                // Outside take-off the rate drops to 0 but the cloud keeps playing, so puffs
                // already out live on for up to 1.15 s instead of vanishing.
                cloud.Emission.RateOverTime = takingOff ? TakeoffSmokeRate : 0f;
                if (!cloud.IsPlaying) cloud.Play();
            }
            else
            {
                cloud.Emission.RateOverTime = 0f;
                flame.Stop(StopBehavior.StopEmittingAndClear);
                cloud.Stop(StopBehavior.StopEmittingAndClear);
            }
        }
        // Stored even when hidden or jumped, so a jump costs one update: after a 50 unit teleport
        // the next distance is measured from the new place and the flames restart.
        previousPosition = p;
        hasPosition = true;
    }

    protected override void OnDisable()
    {
        // Each object is checked first, as parts of the aircraft may already be destroyed when
        // this runs.
        for (var side = 0; side < nozzles.Length; side++)
        {
            if (clouds[side].Exists()) clouds[side].Stop(StopBehavior.StopEmittingAndClear);
            if (flames[side].Exists()) flames[side].Stop(StopBehavior.StopEmittingAndClear);
            if (nozzles[side].SceneObject.Exists()) nozzles[side].SceneObject.SetActive(false);
        }
        // A model moved while disabled then starts afresh instead of losing its first frame to a
        // false jump.
        hasPosition = false;
    }

    protected override void OnTeardown()
    {
        flameMaterial?.Destroy();
        smokeMaterial?.Destroy();
    }

    ParticleSystem Flame(SceneObject nozzle, Gradient colour)
    {
        var ps = nozzle.AddComponent<ParticleSystem>();
        ps.Stop(StopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.PlayOnAwake = false;
        main.Loop = true;
        // Local space keeps the flame attached to the moving nozzle. Particles travel at most 6 ×
        // 0.2 = 1.2 units, which sets the flame's length.
        main.SimulationSpace = SimulationSpace.Local;
        main.StartLifetime = MinMaxCurve.Between(0.12f, 0.2f);
        main.StartSpeed = 6f;
        main.StartSize = MinMaxCurve.Between(0.24f, 0.34f);
        // Leaves headroom: 110 a second living at most 0.2 s gives about 22 at once.
        main.MaxParticles = 32;
        ps.Emission.RateOverTime = 110f;
        ps.Shape.ShapeType = ShapeType.Cone;
        ps.Shape.Radius = 0.045f;
        ps.Shape.Angle = 2f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = colour;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = MinMaxCurve.FromCurve(Curve.Linear(1f, 0.12f));
        ps.Material = flameMaterial;
        ps.ShadowCastingMode = ShadowCastingMode.Off;
        ps.ReceiveShadows = false;
        return ps;
    }

    ParticleSystem Smoke(SceneObject holder)
    {
        var ps = holder.AddComponent<ParticleSystem>();
        ps.Stop(StopBehavior.StopEmittingAndClear);
        var main = ps.Main;
        main.PlayOnAwake = false;
        main.Loop = true;
        // World space leaves the puffs hanging where they were emitted while the aircraft moves
        // on.
        main.SimulationSpace = SimulationSpace.World;
        main.StartLifetime = MinMaxCurve.Between(0.7f, 1.15f);
        main.StartSpeed = MinMaxCurve.Between(0.8f, 1.6f);
        main.StartSize = MinMaxCurve.Between(0.35f, 0.6f);
        main.StartRotation = MinMaxCurve.Between(0f, 2f * MathF.PI);
        // At the take-off rate of 38 a second and at most 1.15 s of life, about 44 puffs are
        // alive, below this cap.
        main.MaxParticles = 64;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ShapeType.Cone;
        ps.Shape.Angle = 22f;
        ps.Shape.Radius = 0.12f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = SmokeColour;
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = MinMaxCurve.FromCurve(Curve.Linear(0.55f, 2.4f));
        ps.Noise.Enabled = true;
        ps.Noise.Strength = 0.16f;
        ps.Noise.Frequency = 1.2f;
        ps.Noise.Quality = NoiseQuality.Low;
        ps.Material = smokeMaterial;
        ps.ShadowCastingMode = ShadowCastingMode.Off;
        ps.ReceiveShadows = false;
        return ps;
    }

    /// <summary>
    /// The first list holds colours and the second alpha, each with its point in the particle's
    /// lifetime; alpha ends at 0 so the flame's tip fades out.
    /// </summary>
    static Gradient FlameGradient(Color start, Color middle, Color end) => new(
        [new(start, 0f), new(middle, 0.3f), new(end, 0.75f)],
        [new(0.95f, 0f), new(0.72f, 0.45f), new(0f, 1f)]);
}
