using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>How models turn: aircraft yaw and bank, ground units toward their travel, launchers onto targets.</summary>
public sealed partial class BattleView
{
    static readonly string[] AirborneFlights = { FlightStates.Flying, FlightStates.Takeoff, FlightStates.Returning, FlightStates.Emergency };

    void Orient(Entity e, SceneObject model, ModelRig rig, Vector3 drawn, Vector3 current, float delta, float interpolation, float t, float y1)
    {
        Definition d = e.definition;
        Transform pose = model.Transform;
        if (d.Building) return;
        if (d.airborne)
        {
            float p = e.previousHeading * Maths.Rad2Deg;
            float turn = SignedAngle(p, e.heading * Maths.Rad2Deg);
            float target = p + t * turn;
            if (!d.fixedWing)
            {
                pose.Rotation = Rotation.Euler(0f, target, 0f);
                return;
            }
            OrientFixedWing(e, pose, target, turn, delta);
            float scale = 0.78f + 0.22f * Maths.Clamp01((y1 - 0.45f) / 2.5f);
            pose.LocalScale = new Vector3(scale);
            if (jetFlames.TryGetValue(e.id, out Transform[]? flames)) DriveJetFlames(e, rig, flames, interpolation);
            return;
        }

        Vector2 direction = new(drawn.X - current.X, drawn.Z - current.Z);
        bool rear = HasRearFacingModel(e);
        if (rear) direction = new Vector2(e.position.x - e.previousPosition.x, e.position.z - e.previousPosition.z);
        if (direction.LengthSquared() <= (rear ? 0.000001f : 0.001f)) return;
        float k = Models.Art.KindTable.For(d.id).TurnRate;
        Quaternion wanted = GroundTravelRotation(e, new Vector3(direction.X, 0f, direction.Y));
        pose.Rotation = Rotation.Slerp(pose.Rotation, wanted, Maths.Clamp01(k * delta));
    }

    void OrientFixedWing(Entity e, Transform pose, float targetYaw, float turn, float delta)
    {
        float dt = MathF.Max(delta, 0.001f);
        if (!aircraftYaws.TryGetValue(e.id, out float yaw))
        {
            yaw = targetYaw;
            aircraftYawVelocities[e.id] = 0f;
        }
        float yawVelocity = aircraftYawVelocities.GetValueOrDefault(e.id);
        yaw = Maths.SmoothDamp(yaw, yaw + SignedAngle(yaw, targetYaw), ref yawVelocity, 0.09f, 720f, dt);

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
        bool airborne = Array.IndexOf(AirborneFlights, e.flight) >= 0;
        bool takeoff = e.flight == FlightStates.Takeoff;
        rig.Contrails?.SetFlight(airborne && !takeoff, true);
        rig.Exhaust?.SetFlight(airborne, true, takeoff);
        float flicker = 0.84f + 0.16f * MathF.Sin(0.9f * (World.Tick + interpolation) + 0.73f * e.id);
        foreach (Transform flame in flames)
        {
            flame.SceneObject.SetActive(airborne);
            flame.LocalScale = new Vector3(1f, 1f, flicker);
        }
    }

    void AimLauncher(Entity e, SceneObject model, ModelRig rig, Transform launcher, float delta)
    {
        Quaternion desired = Quaternion.Identity;
        Models.Art.LauncherAim aim = Models.Art.KindTable.For(e.definition.id).LauncherAim;
        bool ready = aim == Models.Art.LauncherAim.Level || e.deployed || e.deploymentClock > (rig.Skyguard is null ? 0f : 1.4f);
        if (ready && World.Get(e.target) is { Alive: true } target)
        {
            Vector3 origin = launcher.Position;
            Vector3 v = model.Transform.InverseTransformDirection(new Vector3(target.position.x - origin.X, 0f, target.position.z - origin.Z));
            float yaw = MathF.Atan2(v.X, v.Z) * Maths.Rad2Deg;
            float pitch = aim switch
            {
                Models.Art.LauncherAim.Level => 0f,
                Models.Art.LauncherAim.AtTarget => Maths.Clamp(MathF.Atan2(target.height + 0.5f - origin.Y, MathF.Max(v.Length(), 0.1f)) * Maths.Rad2Deg, 15f, 75f),
                _ => 20f,
            };
            desired = Rotation.Euler(-pitch, yaw, 0f);
        }
        launcher.LocalRotation = Rotation.Slerp(launcher.LocalRotation, desired, Maths.Clamp01(8f * delta));
    }

    /// <summary>The signed smallest turn from one angle to another in degrees, in (−180, 180].</summary>
    public static float SignedAngle(float from, float to)
    {
        float d = Maths.Repeat(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>True for the models built facing backwards along their travel.</summary>
    public static bool HasRearFacingModel(Entity e) => Models.Art.KindTable.For(e.definition.id).FacesMinusZ;

    /// <summary>The rotation that faces a model along a ground direction (reversed for rear-facing models), world up.</summary>
    public static Quaternion GroundTravelRotation(Entity e, Vector3 direction) =>
        Rotation.LookRotation(HasRearFacingModel(e) ? -direction : direction, Vector3.UnitY);
}
