/*
 * Turns one tick's simulation events into visual effects. The session calls PresentEvents once per
 * tick, after the world has stepped, and it walks World.Events in order, filters by visibility and
 * hands each event to a Present method. Those start from the positions stored in the event, move
 * them to a model's muzzle or surface where a model is found, and pass the result to EffectCalls.
 * They share impactSurfaceScratch, so they must run one after another.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>
/// Event presentation: after every tick the tick's events start their visual effects where the player's
/// side sees them (muzzle flashes and tracers, artillery bursts, explosions and ground scars), at most
/// eight shot effects and four explosion bursts a tick, and "produced" events hold the factory door open.
/// </summary>
public sealed partial class BattleView
{
    /// <summary>Shows the effects of the last tick's events; called after every tick.</summary>
    public void PresentEvents()
    {
        int shots = 0, bursts = 0;
        List<SimEvent> events = World.Events;
        for (int i = 0; i < events.Count; i++)
        {
            SimEvent ev = events[i];
            if (ev.type == EventTypes.Produced)
            {
                // Handled ahead of the suppression and visibility checks, so production is told
                // even when combat effects are off or the place is unseen.
                production.Produced(ev);
                continue;
            }
            if (SuppressCombatEffects && IsCombatEvent(ev.type)) continue;
            // For artillery impacts, explosions and destructions, ev.from is where the effect
            // appears, so showMuzzle then means that the blast point is visible.
            bool showMuzzle = World.CanSee(0, ev.from), showImpact = World.CanSee(0, ev.to);
            if (!showMuzzle && !showImpact) continue;
            switch (ev.type)
            {
                case EventTypes.ArtilleryShot:
                    if (showMuzzle) PresentArtilleryShot(ev);
                    break;
                case EventTypes.ArtilleryImpact:
                    if (showMuzzle) PresentArtilleryImpact(ev);
                    break;
                case EventTypes.Shot:
                    // This break leaves only the switch: shots over the cap are skipped while
                    // later events are still handled. Unseen shots never reach the count.
                    if (shots >= MaxCannonEffectsPerFrame) break;
                    shots++;
                    PresentShot(ev, showMuzzle, showImpact);
                    break;
                case EventTypes.Explosion:
                case EventTypes.Destroyed:
                    if (showMuzzle) PresentBlast(ev, ref bursts);
                    break;
            }
        }
    }

    static bool IsCombatEvent(string type) =>
        type is EventTypes.Shot or EventTypes.Destroyed or EventTypes.Explosion or EventTypes.ArtilleryShot or EventTypes.ArtilleryImpact;

    /// <summary>The point just before the target model's surface on the line from <paramref name="from"/> through the centre, or the centre.</summary>
    public static Vector3 WeaponImpactPoint(Vector3 from, Vector3 centre, SceneObject target, List<Renderer> surfaces) =>
        WeaponSurface.Impact(from, centre, target, surfaces);

    void PresentArtilleryShot(SimEvent ev)
    {
        Vector3 point = new(ev.from.x, ev.fromHeight, ev.from.z);
        if (ModelOf(ev.source) is { } gun && gun.GetComponent<ArtilleryModel>() is { } artillery) point = artillery.Fire();
        EffectCalls.Burst(point, false, 1f);
    }

    void PresentArtilleryImpact(SimEvent ev)
    {
        Vector3 point = new(ev.from.x, 0.08f, ev.from.z);
        // The trace runs from ev.to towards the blast point in ev.from, the reverse of a shot's
        // direction.
        if (ModelOf(ev.target) is { } target) point = EffectCalls.Impact(new Vector3(ev.to.x, ev.toHeight, ev.to.z), point, target, impactSurfaceScratch);
        EffectCalls.Burst(point, true, 1.35f);
        EffectCalls.Stamp(point, 2.4f, 0f);
    }

    void PresentShot(SimEvent ev, bool showMuzzle, bool showImpact)
    {
        Vector3 muzzle = new(ev.from.x, ev.fromHeight, ev.from.z);
        // Aim comes first because the gun needs it to fire; the muzzle that Fire returns is then
        // the start of the surface trace below.
        Vector3 aim = CombatAim(muzzle, new Vector3(ev.to.x, ev.toHeight, ev.to.z), ev.source, ev.target);
        bool heavy = false;
        // If the source is gone or its kind has no GunMuzzle, the shot stays light and starts at
        // the event's own position.
        if (World.Get(ev.source) is { } source && Models.Art.KindTable.For(source.definition.id) is { GunMuzzle: true } kind)
        {
            heavy = kind.HeavyShot;
            if (showMuzzle && ModelOf(source.id) is { } model && model.GetComponent<TankGun>() is { } gun) muzzle = gun.Fire(aim);
        }
        if (showImpact && ModelOf(ev.target) is { } target) aim = EffectCalls.Impact(muzzle, aim, target, impactSurfaceScratch);
        EffectCalls.Fire(muzzle, aim, heavy, showMuzzle, showImpact);
    }

    void PresentBlast(SimEvent ev, ref int bursts)
    {
        bool destroyed = ev.type == EventTypes.Destroyed;
        Vector3 point = new(ev.from.x, ev.fromHeight, ev.from.z);
        if (!destroyed && ModelOf(ev.target) is { } target) point = EffectCalls.Impact(new Vector3(ev.to.x, ev.toHeight, ev.to.z), point, target, impactSurfaceScratch);
        // A scale of zero or less counts as 1, so such an explosion stamps a radius of 1.65 and a
        // destruction 2.
        float scale = ev.effectScale > 0f ? ev.effectScale : 1f;
        // Stamped before the cap is checked, so a blast beyond the burst limit still leaves its
        // scar.
        EffectCalls.Stamp(point, scale * (destroyed ? 2f : 1.65f), 0f);
        if (bursts >= MaxImpactEffectsPerFrame) return;
        EffectCalls.Burst(point, true, scale);
        bursts++;
    }
}
