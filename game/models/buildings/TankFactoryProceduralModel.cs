using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The tank factory built in code, "Armored tank works": an armoured hall with a tank bay whose three
/// portals are closed by 15 rolling slats, a heavy tank in the bay that rolls out over the apron, a
/// command tower with a turning radar, a crane, process tanks and two rocket racks. The bay faces −z.
/// Until it is driven it plays its own 10 s production cycle; the first
/// <see cref="SetProductionAnimation"/> hands door and exit to the caller for good. Its parts come from
/// an Art of its own, disposed with it, so its materials are shared with nobody.
/// </summary>
public sealed partial class TankFactoryProceduralModel : Component
{
    public const string RootName = "Armored tank works";
    public const float ProductionCycle = 10f;

    readonly Art art = new();
    readonly List<Transform> rollingDoorSlats = [];
    readonly List<Vector3> rollingDoorRestPositions = [];
    Transform? assemblyTankMover;
    Transform? radarAssembly;
    bool radarRotationEnabled = true;
    float radarRotationDegreesPerSecond = 32f;
    bool productionAnimationDriven;
    float productionDoorTarget, productionExitTarget;
    float productionClock;

    public IReadOnlyList<Transform> RollingDoorSlats => rollingDoorSlats;
    public IReadOnlyList<Vector3> RollingDoorRestPositions => rollingDoorRestPositions;
    public Transform? AssemblyTankMover => assemblyTankMover;
    public Transform? RadarAssembly => radarAssembly;
    public bool RadarRotationEnabled => radarRotationEnabled;
    public float RadarRotationDegreesPerSecond => radarRotationDegreesPerSecond;
    public bool ProductionAnimationDriven => productionAnimationDriven;
    public float ProductionDoorTarget => productionDoorTarget;
    public float ProductionExitTarget => productionExitTarget;
    public float ProductionClock => productionClock;

    /// <summary>The factory's private part builder and material cache.</summary>
    public Art Art => art;

    /// <summary>Builds "Armored tank works" under the parent at its origin; always true.</summary>
    public static bool TryCreate(SceneObject parent, int team)
    {
        var root = parent.CreateChild(RootName);
        root.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        root.Transform.LocalScale = Vector3.One;
        root.AddComponent<TankFactoryProceduralModel>().Build(team);
        return true;
    }

    /// <summary>Takes door and exit from the caller from now on, each clamped to 0..1; the next frame shows them.</summary>
    public void SetProductionAnimation(float doorOpen, float exitProgress)
    {
        productionAnimationDriven = true;
        productionDoorTarget = Maths.Clamp01(doorOpen);
        productionExitTarget = Maths.Clamp01(exitProgress);
    }

    public void SetRadarRotationEnabled(bool enabled) => radarRotationEnabled = enabled;

    /// <summary>Degrees per second of the radar; a negative speed stops it.</summary>
    public void SetRadarRotationSpeed(float degreesPerSecond) => radarRotationDegreesPerSecond = MathF.Max(0f, degreesPerSecond);

    /// <summary>c²(3 − 2c) of the value clamped to 0..1.</summary>
    public static float SmoothStep(float value)
    {
        var c = Maths.Clamp01(value);
        return c * c * (3f - 2f * c);
    }

    /// <summary>The door and exit values of the built-in cycle at t seconds into it.</summary>
    public static (float Door, float Exit) Cycle(float t) => t switch
    {
        < 2f => (SmoothStep(t / 2f), 0f),
        < 2.15f => (1f, 0f),
        < 6.2f => (1f, SmoothStep((t - 2.15f) / 2.8f)),
        < 6.5f => (1f, 0f),
        < 8.5f => (1f - SmoothStep((t - 6.5f) / 2f), 0f),
        _ => (0f, 0f),
    };

    protected override void OnFrame() => Advance(Time.FrameTime);

    /// <summary>One frame of the factory: the clock, the radar, the slats and the tank.</summary>
    public void Advance(float seconds)
    {
        productionClock += seconds;
        var t = Maths.Clamp(productionClock - ProductionCycle * MathF.Floor(productionClock / ProductionCycle), 0f, ProductionCycle);
        if (radarAssembly is not null && radarRotationEnabled)
        {
            radarAssembly.Rotate(Vector3.UnitY, radarRotationDegreesPerSecond * seconds, Space.Self);
        }
        var (d, e) = productionAnimationDriven ? (productionDoorTarget, productionExitTarget) : Cycle(t);
        for (var k = 0; k < rollingDoorSlats.Count; k++)
        {
            rollingDoorSlats[k].LocalPosition = rollingDoorRestPositions[k] + new Vector3(0f, 1.28f * d, 0f);
        }
        if (assemblyTankMover is not null) assemblyTankMover.LocalPosition = new Vector3(0f, 0f, -1.35f * e);
    }

    protected override void OnTeardown() => art.Dispose();
}
