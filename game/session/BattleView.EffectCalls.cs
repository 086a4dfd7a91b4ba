using Corvel.Engine;
using Corvel.Game.Effects;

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

public sealed partial class BattleView
{
    IEffectCalls? effectCalls;

    /// <summary>Where the view's effect calls go; the view's own components unless a test replaced them.</summary>
    internal IEffectCalls EffectCalls
    {
        get => effectCalls ??= new ComponentEffectCalls(this);
        set => effectCalls = value;
    }

    sealed class ComponentEffectCalls(BattleView view) : IEffectCalls
    {
        public void Fire(Vector3 from, Vector3 to, bool heavy, bool showMuzzle, bool showImpact)
        {
            if (view.weaponFire.Exists()) view.weaponFire.Fire(from, to, heavy, showMuzzle, showImpact);
        }

        public void Burst(Vector3 point, bool impact, float scale)
        {
            if (view.artilleryEffects.Exists()) view.artilleryEffects.Burst(point, impact, scale);
        }

        public void Stamp(Vector3 point, float radius, float delay)
        {
            if (view.battleScars.Exists()) view.battleScars.Stamp(point, radius, delay);
        }

        public Vector3 Impact(Vector3 from, Vector3 centre, SceneObject target, List<Renderer> surfaces) =>
            WeaponImpactPoint(from, centre, target, surfaces);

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
}
