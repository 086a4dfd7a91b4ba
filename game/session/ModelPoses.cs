/*
 * Turns the drawn models each frame from simulation entities. Orient skips buildings and splits
 * the rest: helicopters take the interpolated heading directly, fixed-wing aircraft go through
 * OrientFixedWing and, where flames are registered, DriveJetFlames, and ground units ease toward
 * their travel. AimLauncher works apart from it, on a launcher's local rotation. Only fixed-wing
 * damping carries over between frames, in four dictionaries keyed by entity id, which Forget and
 * Clear empty.
 */
using Corvel.Engine;
using Corvel.Simulation;
using static Corvel.Game.Session.BattleView;

namespace Corvel.Game.Session;

/// <summary>
/// How the view's models turn: aircraft yaw and bank (damped, per aircraft), helicopters along their heading,
/// jet flames with the flight, ground units toward their travel and launchers onto their targets. It owns the
/// aircraft's damped yaw and bank; the view lends it the world and the jet flame nodes it found on the models.
/// </summary>
internal sealed class ModelPoses(IPosedWorld view, IReadOnlyDictionary<int, Transform[]> jetFlames)
{
    /// <summary>
    /// Angles are in degrees. The velocities are the damping's own state and must persist with
    /// their angles.
    /// </summary>
    readonly Dictionary<int, float> aircraftBanks = new();
    readonly Dictionary<int, float> aircraftBankVelocities = new();
    readonly Dictionary<int, float> aircraftYaws = new();
    readonly Dictionary<int, float> aircraftYawVelocities = new();

    static readonly string[] AirborneFlights = { FlightStates.Flying, FlightStates.Takeoff, FlightStates.Returning, FlightStates.Emergency };

    /// <summary>Turns one model for this frame; the drawn point is where it goes, current where it stands.</summary>
    public void Orient(Entity e, SceneObject model, ModelRig rig, Vector3 drawn, Vector3 current, float delta, float interpolation, float t, float y1)
    {
        Definition d = e.definition;
        Transform pose = model.Transform;
        if (d.Building) return;
        if (d.airborne)
        {
            // Headings are stored in radians. Adding a share of the turn gives the yaw between two
            // steps: previous 90, turn 10 and t 0.5 give 95.
            float p = e.previousHeading * Maths.Rad2Deg;
            float turn = SignedAngle(p, e.heading * Maths.Rad2Deg);
            float target = p + t * turn;
            if (!d.fixedWing)
            {
                pose.Rotation = Rotation.Euler(0f, target, 0f);
                return;
            }
            OrientFixedWing(e, pose, target, turn, delta);
            // Scale grows with height, from 0.78 at y1 0.45 or lower to 1 at 2.95 or higher; 1.7
            // gives 0.89.
            float scale = 0.78f + 0.22f * Maths.Clamp01((y1 - 0.45f) / 2.5f);
            pose.LocalScale = new Vector3(scale);
            if (jetFlames.TryGetValue(e.id, out Transform[]? flames)) DriveJetFlames(e, rig, flames, interpolation);
            return;
        }

        Vector2 direction = new(drawn.X - current.X, drawn.Z - current.Z);
        // Rear-facing models take their direction from the simulation step, not the drawn offset,
        // with a smaller threshold. Both thresholds are squared lengths; below them the unit keeps
        // its rotation, as so short a vector gives no usable direction.
        bool rear = HasRearFacingModel(e);
        if (rear) direction = new Vector2(e.position.x - e.previousPosition.x, e.position.z - e.previousPosition.z);
        if (direction.LengthSquared() <= (rear ? 0.000001f : 0.001f)) return;
        float k = Models.Art.KindTable.For(d.id).TurnRate;
        Quaternion wanted = GroundTravelRotation(e, new Vector3(direction.X, 0f, direction.Y));
        pose.Rotation = Rotation.Slerp(pose.Rotation, wanted, Maths.Clamp01(k * delta));
    }

    void OrientFixedWing(Entity e, Transform pose, float targetYaw, float turn, float delta)
    {
        // Keeps the damping's time step positive when delta is zero.
        float dt = MathF.Max(delta, 0.001f);
        // An aircraft first seen starts at its target yaw instead of swinging round from zero; its
        // bank starts level.
        if (!aircraftYaws.TryGetValue(e.id, out float yaw))
        {
            yaw = targetYaw;
            aircraftYawVelocities[e.id] = 0f;
        }
        float yawVelocity = aircraftYawVelocities.GetValueOrDefault(e.id);
        yaw = Maths.SmoothDamp(yaw, yaw + SignedAngle(yaw, targetYaw), ref yawVelocity, 0.09f, 720f, dt);

        // Banks against the whole step's turn, only while Flying: a turn of 4 gives -5, and the
        // limit of 16 is reached at 12.8 degrees.
        float bankTarget = e.flight == FlightStates.Flying ? Maths.Clamp(-1.25f * turn, -16f, 16f) : 0f;
        float bank = aircraftBanks.GetValueOrDefault(e.id);
        float bankVelocity = aircraftBankVelocities.GetValueOrDefault(e.id);
        bank = Maths.SmoothDamp(bank, bankTarget, ref bankVelocity, 0.14f, 100f, dt);

        aircraftYaws[e.id] = yaw;
        aircraftYawVelocities[e.id] = yawVelocity;
        aircraftBanks[e.id] = bank;
        aircraftBankVelocities[e.id] = bankVelocity;
        pose.Rotation = Rotation.Euler(0f, yaw, bank);
    }

    void DriveJetFlames(Entity e, ModelRig rig, Transform[] flames, float interpolation)
    {
        // A flight state not in the list hides the flames. Takeoff shows flames and exhaust but no
        // contrails.
        bool airborne = Array.IndexOf(AirborneFlights, e.flight) >= 0;
        bool takeoff = e.flight == FlightStates.Takeoff;
        rig.Contrails?.SetFlight(airborne && !takeoff, true);
        rig.Exhaust?.SetFlight(airborne, true, takeoff);
        // Ranges from 0.68 to 1. The id shifts the phase so aircraft do not pulse together.
        float flicker = 0.84f + 0.16f * MathF.Sin(0.9f * (view.World.Tick + interpolation) + 0.73f * e.id);
        foreach (Transform flame in flames)
        {
            flame.SceneObject.SetActive(airborne);
            flame.LocalScale = new Vector3(1f, 1f, flicker);
        }
    }

    /// <summary>Turns a launcher toward its unit's target once the unit is ready, else back to rest.</summary>
    public void AimLauncher(Entity e, SceneObject model, ModelRig rig, Transform launcher, float delta)
    {
        Quaternion desired = Quaternion.Identity;
        Models.Art.LauncherAim aim = Models.Art.KindTable.For(e.definition.id).LauncherAim;
        // Level launchers need no deployment; others wait until deployed or until the clock passes
        // the threshold, which is longer with a Skyguard rig.
        bool ready = aim == Models.Art.LauncherAim.Level || e.deployed || e.deploymentClock > (rig.Skyguard is null ? 0f : 1.4f);
        if (ready && view.World.Get(e.target) is { Alive: true } target)
        {
            Vector3 origin = launcher.Position;
            // Taken into the model's space because the result is a local rotation, so the hull's
            // own heading is already accounted for.
            Vector3 v = model.Transform.InverseTransformDirection(new Vector3(target.position.x - origin.X, 0f, target.position.z - origin.Z));
            float yaw = MathF.Atan2(v.X, v.Z) * Maths.Rad2Deg;
            // AtTarget aims 0.5 above the target's height: 10 up at distance 10 gives 45 degrees,
            // while a level target is raised to 15.
            float pitch = aim switch
            {
                Models.Art.LauncherAim.Level => 0f,
                Models.Art.LauncherAim.AtTarget => Maths.Clamp(MathF.Atan2(target.height + 0.5f - origin.Y, MathF.Max(v.Length(), 0.1f)) * Maths.Rad2Deg, 15f, 75f),
                _ => 20f,
            };
            desired = Rotation.Euler(-pitch, yaw, 0f);
        }
        // Without a ready unit and living target this eases back to identity; a frame of 0.125 s
        // or longer gets there at once.
        launcher.LocalRotation = Rotation.Slerp(launcher.LocalRotation, desired, Maths.Clamp01(8f * delta));
    }

    /// <summary>Forgets a gone aircraft's damped yaw and bank.</summary>
    public void Forget(int id)
    {
        // Leaving an entry would hand the old bank to a later aircraft with the same id.
        aircraftBanks.Remove(id);
        aircraftBankVelocities.Remove(id);
        aircraftYaws.Remove(id);
        aircraftYawVelocities.Remove(id);
    }

    /// <summary>Forgets every aircraft's damped yaw and bank.</summary>
    public void Clear()
    {
        aircraftBanks.Clear();
        aircraftBankVelocities.Clear();
        aircraftYaws.Clear();
        aircraftYawVelocities.Clear();
    }
}
