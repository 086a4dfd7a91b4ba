/*
 * Builds the self-propelled gun and poses its moving parts from simulation state. Build nests
 * turret, cradle, barrel and muzzle in that order and stores them on the component, so traverse,
 * elevation and recoil add up without further arithmetic. Sync then sets each joint from the
 * entity's deployment progress and its target. Fire only records the time of the shot, which the
 * next Sync calls turn into barrel movement.
 */
using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Models.Units;

using Art = Corvel.Game.Models.Art.Art;

/// <summary>
/// The self-propelled artillery: a tracked hull with a traversing turret, an elevating cradle and a
/// recoiling barrel, posed every frame from the entity's deployment, plus the outriggers of the launchers.
/// </summary>
public sealed class ArtilleryModel : Component
{
    public SceneObject? Turret;
    public SceneObject? Elevation;
    public SceneObject? Recoil;
    public SceneObject? Muzzle;
    /// <summary>
    /// Starts far enough in the past that a new gun's recoil, which lasts 0.55, is already over.
    /// </summary>
    float firedAt = -10f;

    public static void Build(Art art, SceneObject root, int team)
    {
        var model = root.AddComponent<ArtilleryModel>();
        var t = Art.TeamColor(team);
        var h = team == 0 ? Art.Ivory : new Color(0.48f, 0.35f, 0.31f);
        Color d = Art.Dark, s = Art.Steel;
        const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder;
        var across = new Vector3(0f, 0f, 90f);
        var along = new Vector3(90f, 0f, 0f);

        art.BeveledBox(root, new(0f, 0.65f, 0f), new(1.7f, 0.6f, 2.65f), h, 0.16f);
        art.BeveledBox(root, new(0f, 1f, 0.68f), new(1.45f, 0.48f, 1.05f), h, 0.12f);
        art.Part(root, Cube, new(0f, 1.12f, 1.22f), new(0.95f, 0.18f, 0.035f), d);
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.BeveledBox(root, new(0.94f * i, 0.4f, 0f), new(0.38f, 0.55f, 2.8f), d, 0.15f);
            for (var j = 0; j <= 5; j++)
            {
                art.Part(root, Cylinder, new(1.12f * i, 0.4f, 0.43f * j - 1.08f), new(0.38f, 0.04f, 0.38f), s, across);
            }
            art.Part(root, Cube, new(0.91f * i, 0.78f, 0.2f), new(0.055f, 0.16f, 1.9f), t);
        }
        var turret = root.CreateChild("Artillery traverse");
        turret.Transform.LocalPosition = new(0f, 1.2f, 0f);
        art.Part(turret, Cylinder, Vector3.Zero, new(1.2f, 0.12f, 1.2f), s);
        art.BeveledBox(turret, new(0f, 0.15f, -0.35f), new(1.18f, 0.48f, 1.1f), h, 0.1f);
        // Cradle and barrel both rest at the local origin: elevation pivots about the turret's
        // centre, and Sync can overwrite the barrel's position without adding an offset.
        var cradle = turret.CreateChild("Elevating cradle");
        var recoil = cradle.CreateChild("Recoiling HE barrel");
        art.Part(recoil, Cylinder, new(0f, 0f, 1.18f), new(0.2f, 1.18f, 0.2f), s, along);
        art.Part(recoil, Cylinder, new(0f, 0f, 0.46f), new(0.32f, 0.45f, 0.32f), h, along);
        art.BeveledBox(recoil, new(0f, 0f, 2.36f), new(0.38f, 0.3f, 0.32f), d, 0.035f);
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.Part(recoil, Cube, new(0.195f * i, 0f, 2.36f), new(0.015f, 0.12f, 0.18f), new Color(0f, 0f, 0f));
        }
        var muzzle = recoil.CreateChild("HE muzzle");
        // Level with the front face of the muzzle block, 2.36 plus half of 0.32.
        muzzle.Transform.LocalPosition = new(0f, 0f, 2.52f);
        model.Turret = turret;
        model.Elevation = cradle;
        model.Recoil = recoil;
        model.Muzzle = muzzle;

        root.CreateChild(SkyguardRig.StabilizersName);
        SkyguardRig.Create(root, art, art.Material(t));
        root.AddComponent<SkyguardGeometry>().CollectGeneratedMeshes();
    }

    /// <summary>Deployment progress 0..1 of the entity: retracting, planted or deploying.</summary>
    public static float Deployment(Entity e)
    {
        // Retraction is tested first and so overrides the deployed flag. Progress falls from
        // retractionStart to 0 as the clock runs down from 0.8: a start of 0.5 with 0.4 left gives
        // 0.25. The result stays within 0..1 only while the clock is at most 0.8 and the start at
        // most 1.
        if (e.retractionClock > 0f) return e.retractionClock * e.retractionStart / 0.8f;
        if (e.deployed) return 1f;
        return Maths.Clamp01(e.deploymentClock / World.DeploymentDuration(e));
    }

    /// <summary>Poses cradle, turret and barrel from the entity's deployment, its target and the last shot.</summary>
    public void Sync(Entity entity, Entity? target)
    {
        var a = Deployment(entity);
        if (Elevation.Exists())
        {
            var s = Maths.Clamp01(a);
            // Smoothstep eases both ends of the movement, and a negative angle about x raises the
            // barrel. Progress 0.25 gives 0.156 of the way, about −5.4 degrees; full deployment
            // gives −34.3.
            Elevation!.Transform.LocalRotation = Rotation.AngleAxis(-34.3f * (3f * s * s - 2f * s * s * s), Vector3.UnitX);
        }
        if (Turret.Exists())
        {
            var turned = false;
            if (target is not null && a > 0f && entity.retractionClock <= 0f)
            {
                var p = Transform.Position;
                float dx = target.position.x - p.X, dz = target.position.z - p.Z;
                // Almost on top of the target there is no usable direction, so the turret keeps
                // its heading; it still counts as turned and does not swing home.
                if (dx * dx + dz * dz > 0.001f)
                {
                    // Set in world space, so the hull's own heading does not matter, and with y at
                    // zero the turret stays level.
                    Turret!.Transform.Rotation = Rotation.LookRotation(new Vector3(dx, 0f, dz), Vector3.UnitY);
                }
                turned = true;
            }
            // The share of the remaining angle closed per call is 1 − a. Fully deployed without a
            // target, the turret holds its last heading; at 0.5 it halves the angle each call, and
            // at 0 it snaps straight ahead.
            if (!turned) Turret!.Transform.LocalRotation = Rotation.Slerp(Turret.Transform.LocalRotation, Quaternion.Identity, 1f - a);
        }
        if (Recoil.Exists())
        {
            var t = Time.EngineTime - firedAt;
            float d;
            // The barrel is driven back linearly within 0.055, then eases forward over 0.495. At
            // 0.3025 after the shot s is 0.5, so the barrel is still 0.19 back, half of its 0.38
            // travel.
            if (t < 0.055f) d = Maths.Clamp01(t / 0.055f);
            else
            {
                var s = Maths.Clamp01((t - 0.055f) / 0.495f);
                d = 1f - (3f * s * s - 2f * s * s * s);
            }
            Recoil!.Transform.LocalPosition = new Vector3(0f, 0f, -0.38f * d);
        }
    }

    /// <summary>Starts the recoil; returns the muzzle's world position, where the shot effects start.</summary>
    public Vector3 Fire()
    {
        // Firing again before the barrel is home restarts the curve from the rest position.
        firedAt = Time.EngineTime;
        return Muzzle.Exists() ? Muzzle!.Transform.Position : Transform.Position;
    }
}
