using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Models.Art;

namespace Corvel.Game.Session;

/// <summary>
/// The calls the view makes on its effect components, behind one seam so that a test can watch them. By
/// default each call goes straight to the view's pooled component or to the trail it names.
/// </summary>
internal interface IEffectCalls
{
    void Fire(Vector3 from, Vector3 to, bool heavy, bool showMuzzle, bool showImpact);

    void Burst(Vector3 point, bool impact, float scale);

    void Stamp(Vector3 point, float radius, float delay);

    Vector3 Impact(Vector3 from, Vector3 centre, SceneObject target, List<Renderer> surfaces);

    MissileExhaust CreateExhaust(Transform parent, MissileExhaust.Profile profile);

    void Follow(MissileExhaust exhaust, Vector3 tail, Vector3 backward, bool visible);

    void Finish(MissileExhaust exhaust);
}

/// <summary>
/// The view's pooled combat effect components (weapon fire, artillery bursts, ground scars): it creates and warms
/// them under the view's object and is the default target of the view's effect calls.
/// </summary>
internal sealed class CombatEffects : IEffectCalls
{
    WeaponFireEffects? weaponFire;
    ArtilleryEffects? artilleryEffects;
    BattleScars? battleScars;

    /// <summary>Creates the components under the parent where missing and warms them for the camera; prepares the effect materials.</summary>
    public void Warm(SceneObject parent, Camera camera, Art factory)
    {
        // The models of the last view are gone: so must be the triangles the aim cache copied from them.
        WeaponSurface.Reset();
        if (!weaponFire.Exists())
        {
            SceneObject holder = parent.CreateChild(BattleView.WeaponFireName);
            weaponFire = holder.AddComponent<WeaponFireEffects>();
        }
        weaponFire.Warm(camera);
        if (!artilleryEffects.Exists())
        {
            artilleryEffects = weaponFire.SceneObject.AddComponent<ArtilleryEffects>();
        }
        artilleryEffects.Warm();
        if (!battleScars.Exists())
        {
            SceneObject holder = parent.CreateChild(BattleView.BattleScarsName);
            battleScars = holder.AddComponent<BattleScars>();
            battleScars.Warm();
        }
        weaponFire.GroundScars = battleScars;
        factory.Material(Art.OreColor);
        factory.Material(Art.Coral);
        factory.EmissiveMaterial(new Color(1f, 0.22f, 0.015f, 1f));
        factory.EmissiveMaterial(new Color(1f, 0.55f, 0.08f, 1f));
        factory.EmissiveMaterial(new Color(1f, 0.42f, 0.05f, 1f));
    }

    /// <summary>Forgets the components (their objects went with the view's children).</summary>
    public void Forget()
    {
        weaponFire = null;
        artilleryEffects = null;
        battleScars = null;
    }

    public void Fire(Vector3 from, Vector3 to, bool heavy, bool showMuzzle, bool showImpact)
    {
        if (weaponFire.Exists()) weaponFire.Fire(from, to, heavy, showMuzzle, showImpact);
    }

    public void Burst(Vector3 point, bool impact, float scale)
    {
        if (artilleryEffects.Exists()) artilleryEffects.Burst(point, impact, scale);
    }

    public void Stamp(Vector3 point, float radius, float delay)
    {
        if (battleScars.Exists()) battleScars.Stamp(point, radius, delay);
    }

    public Vector3 Impact(Vector3 from, Vector3 centre, SceneObject target, List<Renderer> surfaces) =>
        BattleView.WeaponImpactPoint(from, centre, target, surfaces);

    public MissileExhaust CreateExhaust(Transform parent, MissileExhaust.Profile profile) => MissileExhaust.Create(parent, profile);

    public void Follow(MissileExhaust exhaust, Vector3 tail, Vector3 backward, bool visible)
    {
        if (exhaust.Exists()) exhaust.Follow(tail, backward, visible);
    }

    public void Finish(MissileExhaust exhaust)
    {
        if (exhaust.Exists()) exhaust.Finish();
    }
}
