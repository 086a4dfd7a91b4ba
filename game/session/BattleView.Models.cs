/*
 * Brings the scene in line with the world once per rendered frame. Sync prunes first, then walks
 * the world's entities, building missing models within a budget and passing each modelled entity
 * to SyncModel, before fog, projectiles and camera follow. The per-entity tables share the entity
 * id as key: CreateModel and FindModelNodes fill them, SyncModel reads them, and PruneStaleModels
 * empties them when the entity is gone. A model therefore has to pass through FindModelNodes
 * before SyncModel sees it.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Art;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// Model synchronisation: once per rendered frame the scene is brought in line with the world. Models of
/// entities that are gone are removed, missing ones are built at a fixed budget, and every model the
/// player's side knows is drawn between its entity's previous and current pose with its rigs driven.
/// </summary>
public sealed partial class BattleView
{
    /// <summary>The rigs and nodes looked up once on a model when it is built.</summary>
    internal sealed class ModelRig
    {
        /// <summary>
        /// A rig stays null when the model lacks that component, so SyncModel tests each one before
        /// driving it.
        /// </summary>
        public AegisTowerRig? Aegis;
        public SkyguardRig? Skyguard;
        public RTSTankA01Controller? Tracks;
        public ArtilleryModel? Artillery;
        public TankGun? Gun;
        public AircraftContrails? Contrails;
        public FighterExhaust? Exhaust;
        /// <summary>
        /// Posed only on models without a Skyguard rig, because SyncModel tries that rig first.
        /// </summary>
        public SceneObject? Stabilizers;
    }

    /// <summary>
    /// SyncModel reads this with the plain indexer, which throws on a missing id, so every id in
    /// the models table needs an entry here too.
    /// </summary>
    readonly Dictionary<int, ModelRig> modelRigs = new();
    /// <summary>
    /// Written by PruneStaleModels and read by the readiness members, so they report against the
    /// count of the latest prune. With 40 living and 10 models the progress is 0.25.
    /// </summary>
    int livingAtLastPrune;

    /// <summary>True when nothing was alive at the last prune, else when every living entity has a model.</summary>
    public bool PresentationReady => livingAtLastPrune == 0 || models.Count >= livingAtLastPrune;

    /// <summary>The share of living entities that have a model, 0..1; 1 when nothing is alive.</summary>
    public float PresentationProgress => livingAtLastPrune == 0 ? 1f : Maths.Clamp01(models.Count / (float)livingAtLastPrune);

    /// <summary>The model built for an entity id, if any.</summary>
    public SceneObject? ModelOf(int id) => models.TryGetValue(id, out SceneObject? m) && m.Exists() ? m : null;

    internal SceneObject? ContactShadowOf(int id) => contactShadows.TryGetValue(id, out SceneObject? o) && o.Exists() ? o : null;

    internal SceneObject? SelectionFrameOf(int id) => selectionFx.TryGetValue(id, out SceneObject? o) && o.Exists() ? o : null;

    /// <summary>How many entities have a model.</summary>
    public int ModelCount => models.Count;

    /// <summary>One frame of presentation: models, fog veil, projectiles and camera.</summary>
    public void Sync(IReadOnlySet<int> selected, float delta, float interpolation)
    {
        PruneStaleModels();
        int budget = World.StressPresentationTest ? 16 : MaxModelCreatesPerFrame;
        int created = 0;
        // The clamped value blends positions and heights; the raw interpolation still goes to the
        // rotors, poses and projectiles.
        float t = Maths.Clamp01(interpolation);
        List<Entity> entities = World.Entities;
        for (int i = 0; i < entities.Count; i++)
        {
            Entity e = entities[i];
            if (World.SkipAircraftModelsTest && e.definition.airborne) continue;
            if (!models.TryGetValue(e.id, out SceneObject? model))
            {
                // Skips this entity rather than ending the loop, since later entities may already
                // have models that need their frame update. A dead entity never gets a new model,
                // and one over budget is tried again next frame.
                if (!e.Alive || created >= budget) continue;
                model = CreateModel(e);
                created++;
            }
            SyncModel(e, model, selected, delta, interpolation, t);
        }
        SyncFogTexture();
        // Runs after the models are posed because arriving projectiles are pulled onto them.
        projectiles.Sync(interpolation);
        UpdateCamera();
    }

    /// <summary>Removes the model, ring, contact shadow and selection frame of every entity no longer alive.</summary>
    public void PruneStaleModels()
    {
        liveModelIds.Clear();
        foreach (Entity e in World.Entities)
        {
            if (e.Alive) liveModelIds.Add(e.id);
        }
        livingAtLastPrune = liveModelIds.Count;
        // Stale ids are gathered into a reused list first, so the models table is not changed
        // while its keys are being walked.
        staleModelIds.Clear();
        foreach (int id in models.Keys)
        {
            if (!liveModelIds.Contains(id)) staleModelIds.Add(id);
        }
        // The sweep is driven by the models table alone, so a new table keyed by entity id needs
        // its own removal here or its entries outlive the entity.
        foreach (int id in staleModelIds)
        {
            DestroyEntry(models, id);
            DestroyEntry(rings, id);
            DestroyEntry(contactShadows, id);
            DestroyEntry(selectionFx, id);
            rotors.Remove(id);
            jetFlames.Remove(id);
            poses.Forget(id);
            missileLaunchers.Remove(id);
            modelRigs.Remove(id);
            production.Forget(id);
        }
    }

    /// <summary>
    /// Drops the entry even when its object is already destroyed, and does nothing for an id the
    /// table lacks, as with the contact shadow of a building.
    /// </summary>
    internal static void DestroyEntry(Dictionary<int, SceneObject> table, int id)
    {
        if (table.Remove(id, out SceneObject? o) && o.Exists()) o.Destroy();
    }

    SceneObject CreateModel(Entity e)
    {
        Definition d = e.definition;
        Vector3 at = new(e.position.x, e.height, e.position.z);
        SceneObject model = World.CubeAircraftVisualTest && d.airborne
            ? Factory.Part(SceneObject, PrimitiveType.Cube, Vector3.Zero, new Vector3(1.15f), Art.TeamColor(e.team), Vector3.Zero)
            : Factory.Model(e, SceneObject);
        // Merging comes before FindModelNodes, so the nodes stored there are looked up on the
        // merged model.
        Factory.MergeStaticParts(model);
        model.Transform.Position = at;
        models[e.id] = model;
        rings[e.id] = Factory.Ring(SceneObject, d.radius + 0.35f, Art.Teal);
        // Buildings get a selection frame, ground units a contact shadow and airborne units
        // neither; SyncModel relies on lookups that may fail.
        if (d.Building)
        {
            selectionFx[e.id] = Factory.SelectionFrame(SceneObject, d.radius, Art.Teal);
        }
        else if (!d.airborne)
        {
            contactShadows[e.id] = Factory.ContactShadow(SceneObject, d.radius);
        }
        FindModelNodes(e, model);
        production.EnsureDoor(e, model);
        return model;
    }

    /// <summary>Looks up, among the model's direct children and on its root, the nodes and rigs the view drives.</summary>
    internal void FindModelNodes(Entity e, SceneObject model)
    {
        switch (KindTable.For(e.definition.id).Nodes)
        {
            case ModelNodes.Rotor:
                if (model.FindChild("Rotor") is { } rotor) rotors[e.id] = rotor.Transform;
                break;
            case ModelNodes.JetFlames:
                // Both flames must be present, so a stored pair always holds left then right.
                if (model.FindChild("Jet Flame L") is { } left && model.FindChild("Jet Flame R") is { } right)
                {
                    jetFlames[e.id] = [left.Transform, right.Transform];
                }
                break;
            case ModelNodes.MissileLauncher:
                if (model.FindChild("Missile Launcher") is { } launcher) missileLaunchers[e.id] = launcher.Transform;
                break;
        }
        // Stored for every kind, even if all its fields are null, to satisfy the direct lookup in
        // SyncModel.
        modelRigs[e.id] = new ModelRig
        {
            Aegis = model.GetComponent<AegisTowerRig>(),
            Skyguard = model.GetComponent<SkyguardRig>(),
            Tracks = model.GetComponentInChildren<RTSTankA01Controller>(includeInactive: true),
            Artillery = model.GetComponent<ArtilleryModel>(),
            Gun = model.GetComponent<TankGun>(),
            Contrails = model.GetComponent<AircraftContrails>(),
            Exhaust = model.GetComponent<FighterExhaust>(),
            Stabilizers = model.FindChild("Missile Stabilizers"),
        };
    }

    /// <summary>
    /// Updates visibility and building mechanisms first, then returns early for models whose pose
    /// must stay put. Below that point the old position is read, the rigs and orientation use it,
    /// and only then is the new one written.
    /// </summary>
    void SyncModel(Entity e, SceneObject model, IReadOnlySet<int> selected, float delta, float interpolation, float t)
    {
        Definition d = e.definition;
        ModelRig rig = modelRigs[e.id];
        bool known = World.IsKnown(0, e);
        model.SetActive(known);
        if (rings.TryGetValue(e.id, out SceneObject? ring)) ring.SetActive(false);

        if (contactShadows.TryGetValue(e.id, out SceneObject? shadow) && shadow.Exists())
        {
            shadow.Transform.Position = new Vector3(e.position.x, 0.025f, e.position.z);
            shadow.SetActive(known && ShadowQualityPreset < 1);
        }

        if (selectionFx.TryGetValue(e.id, out SceneObject? frame) && frame.Exists())
        {
            bool show = known && selected.Contains(e.id);
            frame.SetActive(show);
            frame.Transform.Position = new Vector3(e.position.x, 0f, e.position.z);
            if (show)
            {
                // Scale swings between 0.975 and 1.025. Unscaled time keeps the pulse moving even
                // while the tick stands still.
                float pulse = 1f + 0.025f * MathF.Sin(0.12f * (8f * Time.UnscaledTime + World.Tick));
                frame.Transform.LocalScale = new Vector3(pulse);
            }
        }

        production.SyncDoor(e);

        // An enemy tower that is known but out of sight keeps its last rig state instead of
        // revealing the current one.
        if (rig.Aegis is { } aegis && known && (e.team == 0 || World.CanSee(0, e.position))) aegis.Sync(World, e);

        if (rig.Skyguard is { } skyguard) skyguard.SetDeployment(SkyguardDeployment(e));
        else if (rig.Stabilizers is { } stabilizers) PoseStabilizers(e, stabilizers, known);

        // A known enemy building out of sight stays shown in the pose it last had.
        if (!known || (d.Building && e.team != 0 && !World.CanSee(0, e.position))) return;
        if (d.airborne && (World.SkipAircraftTransformTest || (World.ThrottleAircraftTransformTest && Time.FrameCount % 2 == 0))) return;

        // A building under construction rises from the ground: with all of its duration remaining
        // it sits at -1.4, with half at -0.7, and at zero it takes the entity's own height.
        float y1 = e.buildRemaining > 0f ? -1.4f * e.buildRemaining / d.duration : e.height;
        // Only aircraft blend their height between ticks; for others both ends are equal, so the
        // current height applies at once.
        float y0 = d.airborne ? e.previousHeight : y1;
        Point prev = e.previousPosition;
        Vector3 drawn = new(prev.x + t * (e.position.x - prev.x), y0 + t * (y1 - y0), prev.z + t * (e.position.z - prev.z));
        Transform pose = model.Transform;
        Vector3 current = pose.Position;

        if (rig.Tracks is { } tracks)
        {
            // Compares this frame's travel with what full speed would cover: at speed 4 and delta
            // 0.05 that is 0.2 units, so moving 0.1 gives 0.5. The 0.001 floor prevents division
            // by zero when delta is 0.
            float move = d.Building || d.speed <= 0.001f ? 0f : Maths.Clamp01(Vector3.Distance(drawn, current) / MathF.Max(d.speed * delta, 0.001f));
            tracks.SetMoveNormalized(move);
        }
        rig.Artillery?.Sync(e, World.Get(e.target));
        if (rig.Gun is { } gun) AimGun(e, gun, current);

        poses.Orient(e, model, rig, drawn, current, delta, interpolation, t, y1);
        pose.Position = drawn;
        // Follows the position write so that the glide has the last word; the ring below reads the
        // pose, not the drawn point, for the same reason.
        production.ApplyExitGlide(e, model);

        if (missileLaunchers.TryGetValue(e.id, out Transform? launcher)) poses.AimLauncher(e, model, rig, launcher, delta);
        if (ring is not null) ring.Transform.Position = new Vector3(pose.Position.X, 0.06f, pose.Position.Z);
        // Adding the interpolation to the tick keeps the spin continuous between ticks, at 105
        // degrees per tick.
        if (rotors.TryGetValue(e.id, out Transform? rotor)) rotor.LocalRotation = Rotation.Euler(0f, 105f * (World.Tick + interpolation), 0f);
    }

    /// <summary>
    /// Retraction outranks the deployed flag: a clock of 0.8 gives retractionStart and 0.4 gives
    /// half of it, so folding starts from the opening reached. Otherwise the result is 1 when
    /// deployed, or the clock's share of the deployment time.
    /// </summary>
    static float SkyguardDeployment(Entity e)
    {
        if (e.retractionClock > 0f) return e.retractionClock * e.retractionStart / 0.8f;
        if (e.deployed) return 1f;
        return Maths.Clamp01(e.deploymentClock / World.DeploymentDuration(e));
    }

    /// <summary>
    /// Stretches the stabilizers along Y from 0.2 to full length, so a half-run deployment clock
    /// gives 0.6. They stay hidden until the clock starts.
    /// </summary>
    static void PoseStabilizers(Entity e, SceneObject stabilizers, bool known)
    {
        float r;
        bool shown;
        if (e.deployed)
        {
            r = 1f;
            shown = true;
        }
        else
        {
            r = Maths.Clamp01(e.deploymentClock / World.DeploymentDuration(e));
            shown = e.deploymentClock > 0f;
        }
        stabilizers.SetActive(shown && known);
        stabilizers.Transform.LocalScale = new Vector3(1f, 0.2f + 0.8f * r, 1f);
    }

    /// <summary>
    /// A living target comes first, then the direction of travel; a dead or missing target falls
    /// through to the latter. Buildings do not travel, so they stop tracking.
    /// </summary>
    void AimGun(Entity e, TankGun gun, Vector3 current)
    {
        if (e.target != 0 && World.Get(e.target) is { Alive: true } target)
        {
            gun.TrackTarget(CombatAim(current, new Vector3(target.position.x, target.height, target.position.z), e.id, target.id));
            return;
        }
        if (e.definition.Building)
        {
            gun.StopTracking();
            return;
        }
        Point step = e.position - e.previousPosition;
        // Compares squared length, so a step under about 0.032 units counts as standing still and
        // gives no direction.
        if (step.x * step.x + step.z * step.z > 0.001f) gun.TrackDirection(new Vector3(step.x, 0f, step.z));
        else gun.StopTracking();
    }
}
