/*
 * Matches the drawn projectiles to the world's projectile list on each Sync call. Sync first
 * creates or reuses visuals for new ids, then poses them, restarts the trails of those just
 * created, and last releases visuals whose id has left the list. The dictionaries keyed by
 * projectile id share one lifetime: creation and posing fill them, and ReleaseProjectileVisual
 * empties them for that id. Bodies go back to a pool chosen by LookOf, so LookOf and
 * BuildProjectileVisual must agree on what makes two projectiles look alike.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// The view's projectile visuals: every shell, bomb and missile in flight gets a small capsule with its flame,
/// trails or smoke exhaust, placed between its previous and current simulated point, bent along its launcher's
/// curve, pulled onto the target model's surface as it arrives and turned along its flight. Visuals are pooled
/// by look, so a steady battle builds none anew. It owns the visuals, their pools, exhausts and launch paths;
/// the view lends it the world, the model factory, the models, the launchers and its effect calls.
/// </summary>
internal sealed class ProjectileVisuals(IProjectileScene view, IReadOnlyDictionary<int, Transform> missileLaunchers)
{
    /// <summary>One projectile's drawn parts, reused for another projectile of the same look once its own is gone.</summary>
    sealed class ProjectileVisual
    {
        public required SceneObject Body;
        /// <summary>
        /// The pool key from LookOf, kept here because the projectile itself is already gone when
        /// the visual is released.
        /// </summary>
        public required int Look;
        /// <summary>
        /// Fire and Core stay null for bombs and artillery shells, which have no flame, so posing
        /// tests them first.
        /// </summary>
        public Transform? Fire;
        public Transform? Core;
        /// <summary>
        /// Empty for guided projectiles, whose smoke is a MissileExhaust held by id and not part of
        /// the pooled visual.
        /// </summary>
        public TrailRenderer[] Trails = [];
    }

    readonly Dictionary<int, ProjectileVisual> projectileVisuals = new();
    readonly Dictionary<int, Stack<ProjectileVisual>> idleProjectileVisuals = new();
    readonly Dictionary<int, MissileExhaust> missileExhausts = new();
    /// <summary>
    /// Holds an entry only for heavy and rapid missiles whose launcher existed at creation; the
    /// others are drawn on the straight line between simulated points.
    /// </summary>
    readonly Dictionary<int, MissileLaunchPath> missileLaunchPaths = new();
    readonly HashSet<int> activeMissileIds = new();
    readonly List<int> staleMissileIds = new();
    /// <summary>
    /// Filled and emptied within one Sync, so it holds nothing between frames.
    /// </summary>
    readonly List<ProjectileVisual> createdProjectileVisuals = new(BattleView.MaxProjectileCreatesPerFrame);
    readonly Dictionary<int, SceneObject> missiles = new();
    /// <summary>
    /// The arrival point in the target model's local space, found once per projectile, so it
    /// follows the model as that moves or turns.
    /// </summary>
    readonly Dictionary<int, Vector3> projectileSurfaceAnchors = new();
    readonly List<Renderer> impactSurfaceScratch = new(64);

    static readonly Color RocketFireColor = new(1f, 0.22f, 0.015f, 1f);
    static readonly Color RocketFireGlow = new(1f, 0.18f, 0.01f, 1f);
    static readonly Color HotCoreColor = new(1f, 0.9f, 0.36f, 1f);
    static readonly Color HotCoreGlow = new(1f, 0.72f, 0.14f, 1f);
    static readonly Color SmokeTrailColor = new(0.8f, 0.8f, 0.72f, 1f);
    static readonly Color RocketTrailGlow = new(1f, 0.28f, 0.015f, 1f);

    /// <summary>The visual drawn for a projectile id, if any.</summary>
    public SceneObject? VisualOf(int id) => projectileVisuals.TryGetValue(id, out ProjectileVisual? v) ? v.Body : null;

    /// <summary>The smoke trail following a projectile id, if any.</summary>
    public MissileExhaust? ExhaustOf(int id) => missileExhausts.GetValueOrDefault(id);

    /// <summary>How many projectiles are drawn.</summary>
    public int Count => projectileVisuals.Count;

    /// <summary>
    /// Decides between the two kinds of smoke: a guided projectile gets a MissileExhaust and no
    /// trail renderers, the rest get trail renderers and no exhaust.
    /// </summary>
    static bool Guided(Projectile p) => p.rapidMissile || p.heavyMissile || p.fighterMissile || p.helicopterMissile || p.antiAirMissile;

    /// <summary>One frame of projectile presentation.</summary>
    public void Sync(float interpolation)
    {
        // Both sets start empty every frame, so a projectile that has left the world loses its visual.
        activeMissileIds.Clear();
        staleMissileIds.Clear();
        createdProjectileVisuals.Clear();
        List<Projectile> projectiles = view.World.Projectiles;
        for (int i = 0; i < projectiles.Count; i++)
        {
            Projectile p = projectiles[i];
            activeMissileIds.Add(p.id);
            // The cap counts reused visuals as well as new ones. A projectile over the cap stays
            // undrawn this frame but is already marked active, and the next Sync tries it again.
            if (projectileVisuals.ContainsKey(p.id) || createdProjectileVisuals.Count >= BattleView.MaxProjectileCreatesPerFrame) continue;
            createdProjectileVisuals.Add(CreateProjectileVisual(p));
        }

        // 0 draws the previous simulated point and 1 the current one; clamping keeps a projectile
        // from being drawn beyond either.
        float t = Maths.Clamp01(interpolation);
        float now = view.Time.EngineTime;
        for (int i = 0; i < projectiles.Count; i++)
        {
            Projectile p = projectiles[i];
            if (projectileVisuals.TryGetValue(p.id, out ProjectileVisual? visual)) PoseProjectile(p, visual, t, now);
        }
        // This must follow posing: a reused trail still holds points from its last flight, and
        // clearing it before the body is moved would draw a streak from the old place to the new
        // one.
        foreach (ProjectileVisual created in createdProjectileVisuals)
        {
            foreach (TrailRenderer trail in created.Trails)
            {
                trail.Clear();
                trail.AddPosition(trail.Transform.Position);
            }
        }
        createdProjectileVisuals.Clear();

        // Stale ids are gathered first because releasing removes entries from the dictionary being
        // enumerated here.
        foreach (int id in projectileVisuals.Keys)
        {
            if (!activeMissileIds.Contains(id)) staleMissileIds.Add(id);
        }
        foreach (int id in staleMissileIds) ReleaseProjectileVisual(id);
    }

    ProjectileVisual CreateProjectileVisual(Projectile p)
    {
        if ((p.heavyMissile || p.rapidMissile) && missileLaunchers.TryGetValue(p.source, out Transform? launcher) && launcher.SceneObject.Exists())
        {
            // The launcher is turned before the path is taken from it, so the path starts from the
            // new heading. Only the horizontal offset counts, and an aim almost straight above or
            // below leaves the rotation alone, as it gives no heading.
            if (p.rapidMissile)
            {
                Vector3 at = launcher.Position;
                float dx = p.aim.x - at.X, dz = p.aim.z - at.Z;
                if (dx * dx + dz * dz > 0.001f) launcher.Rotation = Rotation.LookRotation(new Vector3(dx, 0f, dz), Vector3.UnitY);
            }
            missileLaunchPaths[p.id] = MissileLaunchPath.FromLauncher(launcher, p.launchTube);
        }

        int look = LookOf(p);
        ProjectileVisual visual = idleProjectileVisuals.TryGetValue(look, out Stack<ProjectileVisual>? idle) && idle.TryPop(out ProjectileVisual? reused)
            ? reused
            : BuildProjectileVisual(p, look);
        // Pooled bodies were switched off on release; PoseProjectile then sets the visibility for
        // this frame.
        visual.Body.SetActive(true);
        projectileVisuals[p.id] = visual;
        missiles[p.id] = visual.Body;

        if (Guided(p))
        {
            // Heavy missiles have their own profile, and every other guided kind shares the
            // fighter one. The exhaust is created under the view's transform, not the body, so the
            // body can return to its pool while the smoke fades.
            MissileExhaust.Profile profile = p.heavyMissile ? MissileExhaust.Profile.HeavyMissile : MissileExhaust.Profile.FighterMissile;
            missileExhausts[p.id] = view.EffectCalls.CreateExhaust(view.Transform, profile);
        }
        return visual;
    }

    /// <summary>
    /// A number that differs exactly where two projectiles' visuals differ: body row, colour, flame, nose and trails.
    /// </summary>
    static int LookOf(Projectile p)
    {
        // Each choice is one digit of a mixed-radix number with 5, 3, 4, 4 and 2 values, so no two
        // combinations collide. A heavy missile has body 2, colour 1, fire 1, trails 0 and nose 0,
        // giving 2 + 5 * (1 + 3 * 1) = 22. A new value for a digit needs a larger multiplier after
        // it.
        int body = p.rapidMissile ? 0 : p.artilleryShell ? 1 : p.heavyMissile ? 2 : p.helicopterMissile ? 3 : 4;
        int colour = p.bomb ? 0 : p.heavyMissile || p.helicopterMissile ? 1 : 2;
        int fire = p.bomb || p.artilleryShell ? 0 : p.heavyMissile ? 1 : p.helicopterMissile ? 2 : 3;
        int trails = Guided(p) ? 0 : p.artilleryShell ? 1 : p.bomb ? 2 : 3;
        int nose = p.helicopterMissile ? 1 : 0;
        return body + 5 * (colour + 3 * (fire + 4 * (trails + 4 * nose)));
    }

    /// <summary>
    /// Whatever is chosen here from the projectile's flags must also be told apart by LookOf, or
    /// the pool would hand this visual to a projectile that should look different.
    /// </summary>
    ProjectileVisual BuildProjectileVisual(Projectile p, int look)
    {
        (float w, float h) = p.rapidMissile ? (0.105f, 0.26f)
            : p.artilleryShell ? (0.18f, 0.32f)
            : p.heavyMissile ? (0.2f, 0.48f)
            : p.helicopterMissile ? (0.23f, 0.56f)
            : (0.18f, 0.5f);
        Color colour = p.artilleryShell || p.bomb ? Art.Dark : p.heavyMissile || p.helicopterMissile ? Art.OreColor : Art.Ivory;
        SceneObject body = view.Factory.Part(view.SceneObject, PrimitiveType.Capsule, Vector3.Zero, new Vector3(w, h, w), colour);
        body.Name = "Projectile";
        var visual = new ProjectileVisual { Body = body, Look = look };
        var trails = new List<TrailRenderer>(2);

        if (!p.bomb && !p.artilleryShell)
        {
            (float y, float fw, float fh, float core) = p.heavyMissile ? (-0.58f, 0.19f, 0.34f, 0.14f)
                : p.helicopterMissile ? (-0.42f, 0.14f, 0.25f, 0.1f)
                : (-0.34f, 0.12f, 0.22f, 0.085f);
            SceneObject fire = body.CreateChild("Rocket fire");
            fire.Transform.LocalPosition = new Vector3(0f, y, 0f);
            SceneObject exhaust = view.Factory.Part(fire, PrimitiveType.Capsule, Vector3.Zero, new Vector3(fw, fh, fw), RocketFireColor);
            exhaust.Name = "Orange exhaust";
            exhaust.GetComponent<MeshRenderer>()!.Material = view.Factory.EmissiveMaterial(RocketFireGlow);
            SceneObject hot = view.Factory.Part(fire, PrimitiveType.Sphere, new Vector3(0f, 0.05f, 0f), new Vector3(core), HotCoreColor);
            hot.Name = "Hot yellow core";
            hot.GetComponent<MeshRenderer>()!.Material = view.Factory.EmissiveMaterial(HotCoreGlow);
            visual.Fire = fire.Transform;
            visual.Core = hot.Transform;
            // Only an unguided rocket gets this second, glowing trail; it hangs on the flame,
            // while the smoke trail added below hangs on the body.
            if (!Guided(p)) trails.Add(AddTrail(fire, view.Factory.EmissiveMaterial(RocketTrailGlow), 0.18f, 0.12f, 0.015f, 0.05f));
        }
        if (p.helicopterMissile)
        {
            view.Factory.Part(body, PrimitiveType.Sphere, new Vector3(0f, 0.42f, 0f), new Vector3(0.15f), Art.Coral).Name = "Missile nose";
        }
        if (!Guided(p))
        {
            TrailRenderer bodyTrail = p.artilleryShell ? AddTrail(body, view.Factory.Material(SmokeTrailColor), 1.3f, 0.16f, 0.01f, 0.08f)
                : p.bomb ? AddTrail(body, view.Factory.Material(Art.OreColor), 0.55f, 0.15f, 0.01f, 0.08f)
                : AddTrail(body, view.Factory.Material(SmokeTrailColor), 0.55f, 0.15f, 0.01f, 0.08f);
            trails.Insert(0, bodyTrail);
        }
        visual.Trails = trails.ToArray();
        return visual;
    }

    static TrailRenderer AddTrail(SceneObject holder, Material material, float time, float startWidth, float endWidth, float minVertexDistance)
    {
        TrailRenderer trail = holder.AddComponent<TrailRenderer>();
        trail.Material = material;
        trail.Lifetime = time;
        trail.StartWidth = startWidth;
        trail.EndWidth = endWidth;
        trail.MinVertexDistance = minVertexDistance;
        trail.ShadowCastingMode = ShadowCastingMode.Off;
        trail.ReceiveShadows = false;
        return trail;
    }

    void PoseProjectile(Projectile p, ProjectileVisual visual, float t, float now)
    {
        bool shown = view.World.CanSee(0, p.position);
        visual.Body.SetActive(shown);

        if (visual.Fire is { } fire)
        {
            // The flame length swings between 0.72 and 1.04, and the id shifts the phase so that
            // projectiles don't flicker in step.
            fire.LocalScale = new Vector3(1f, 0.88f + 0.16f * MathF.Sin(34f * now + 0.7f * p.id), 1f);
            if (visual.Core is { } core) core.LocalScale = new Vector3((0.9f + 0.2f * MathF.Sin(42f * now + p.id)) * CoreSize(p));
        }

        // The movement over one simulation step, not a speed per second; apart from placing the
        // point, only its direction matters. With heights 2 and 4 and t = 0.25 the point is drawn
        // at height 2.5.
        Vector3 v = new(p.position.x - p.previousPosition.x, p.height - p.previousHeight, p.position.z - p.previousPosition.z);
        Vector3 drawn = new Vector3(p.previousPosition.x, p.previousHeight, p.previousPosition.z) + t * v;
        // A dead target counts as none, so the heights fall back to their defaults and the surface
        // pull stops.
        Entity? target = view.World.Get(p.target) is { Alive: true } living ? living : null;

        if (missileLaunchPaths.TryGetValue(p.id, out MissileLaunchPath? path))
        {
            float impactHeight = target is not null ? target.height + 0.5f : 0.5f;
            // The age runs from 0.1 before the current one at t = 0 up to the current one at t =
            // 1, in step with the interpolated position, and never below zero. The path may
            // replace both the point and the direction.
            path.Evaluate(p, MathF.Max(0f, p.age - 0.1f + 0.1f * t), impactHeight, ref drawn, ref v);
        }

        // A fighter or helicopter missile that has barely moved is pointed at its aim, since a
        // near-zero direction would leave the rotation its pooled body had before.
        if ((p.fighterMissile || p.helicopterMissile) && v.LengthSquared() < 0.000001f)
        {
            float h = target is not null ? target.height + 0.5f : p.height;
            v = new Vector3(p.aim.x - drawn.X, h - drawn.Y, p.aim.z - drawn.Z);
        }

        if (target is not null && view.ModelOf(target.id) is { } model) drawn += SurfacePull(p, target, model, drawn);

        Transform pose = visual.Body.Transform;
        pose.Position = drawn;
        // The capsule's long axis is Y, so that axis is turned onto the flight direction.
        if (v.LengthSquared() > 0.000001f) pose.Rotation = Rotation.FromTo(Vector3.UnitY, v);

        if (missileExhausts.TryGetValue(p.id, out MissileExhaust? exhaust))
        {
            // Distance from the body's centre back to its tail, measured along the axis just set;
            // smoke leaves there, opposite to the flight.
            float d = p.helicopterMissile ? 0.56f : p.fighterMissile ? 0.5f : 0.48f;
            Vector3 up = pose.Up;
            view.EffectCalls.Follow(exhaust, drawn - d * up, -up, shown);
        }
    }

    /// <summary>
    /// Must match the core sizes in BuildProjectileVisual, because posing overwrites the core's
    /// scale every frame.
    /// </summary>
    static float CoreSize(Projectile p) => p.heavyMissile ? 0.14f : p.helicopterMissile ? 0.1f : 0.085f;

    /// <summary>How far the drawn point moves toward the spot on the target model that the projectile arrives at.</summary>
    Vector3 SurfacePull(Projectile p, Entity target, SceneObject model, Vector3 drawn)
    {
        bool fromAbove = p.heavyMissile || p.bomb || p.artilleryShell;
        Vector3 aim = new(p.aim.x, p.bomb || p.artilleryShell ? 0f : target.height + 0.5f, p.aim.z);
        // Start of the line on which the impact point is sought: 20 up over the aim for falling
        // kinds, else just above a living source, else the projectile's previous point.
        Vector3 origin = fromAbove ? new Vector3(p.aim.x, 20f, p.aim.z)
            : view.World.Get(p.source) is { Alive: true } source ? new Vector3(source.position.x, source.height + 1f, source.position.z)
            : new Vector3(p.previousPosition.x, p.previousHeight, p.previousPosition.z);
        // Progress towards the aim, by flight time for heavy missiles and artillery shells and by
        // distance for the rest. A drawn point 5 from the aim on a line of 20 gives 0.75. The
        // minimum divisors prevent a division by zero.
        float k = p.heavyMissile || p.artilleryShell
            ? p.age / MathF.Max(p.flightTime, 0.1f)
            : 1f - Vector3.Distance(drawn, aim) / MathF.Max(Vector3.Distance(origin, aim), 1f);
        float kept = MathF.Min(k, 1f);
        if (k < 0f || kept <= 0.25f) return Vector3.Zero;
        if (!projectileSurfaceAnchors.TryGetValue(p.id, out Vector3 local))
        {
            local = model.Transform.InverseTransformPoint(view.EffectCalls.Impact(origin, aim, model, impactSurfaceScratch));
            projectileSurfaceAnchors[p.id] = local;
        }
        Vector3 surface = model.Transform.TransformPoint(local);
        // The pull begins after a quarter of the way and is complete on arrival: progress 0.75
        // gives 0.667, eased to about 0.74. The offset runs from aim to surface, so a projectile
        // drawn at its aim ends exactly on the surface.
        float w = Maths.SmoothStep(0f, 1f, (kept - 0.25f) / 0.75f);
        return w * (surface - aim);
    }

    /// <summary>Puts a gone projectile's visual back in its pool and lets its smoke trail fade.</summary>
    void ReleaseProjectileVisual(int id)
    {
        // A body that no longer exists is not pooled, but the id's other entries are still dropped
        // below.
        if (projectileVisuals.Remove(id, out ProjectileVisual? visual) && visual.Body.Exists())
        {
            visual.Body.SetActive(false);
            if (!idleProjectileVisuals.TryGetValue(visual.Look, out Stack<ProjectileVisual>? idle)) idleProjectileVisuals[visual.Look] = idle = new Stack<ProjectileVisual>();
            idle.Push(visual);
        }
        missiles.Remove(id);
        projectileSurfaceAnchors.Remove(id);
        missileLaunchPaths.Remove(id);
        if (missileExhausts.Remove(id, out MissileExhaust? exhaust)) view.EffectCalls.Finish(exhaust);
    }

    /// <summary>Forgets every projectile visual, pooled ones included, and finishes their trails (their objects go with the view's children).</summary>
    public void Clear()
    {
        // Exhausts are finished while the dictionary still holds them, as it is the only place
        // here that they are reached from.
        foreach (MissileExhaust exhaust in missileExhausts.Values) view.EffectCalls.Finish(exhaust);
        projectileVisuals.Clear();
        missiles.Clear();
        projectileSurfaceAnchors.Clear();
        idleProjectileVisuals.Clear();
        missileExhausts.Clear();
        missileLaunchPaths.Clear();
        activeMissileIds.Clear();
        staleMissileIds.Clear();
    }
}
