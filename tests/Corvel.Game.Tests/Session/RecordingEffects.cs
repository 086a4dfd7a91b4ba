/*
 * Sits between a battle view and its effect components: each call is written to a list or
 * dictionary and then passed on, so the effects still happen while a test reads what was asked
 * for. Impact and CreateExhaust call the inner object first or in between, because their results
 * go back to the view. Only the impact point can be changed, through Surface.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

/// <summary>Watches the view's effect calls and passes each on to the view's own components.</summary>
internal sealed class RecordingEffects : IEffectCalls
{
    readonly IEffectCalls inner;

    public RecordingEffects(BattleView view)
    {
        // The view's present effects must be read before this object takes their place, or the
        // calls would be passed back to itself.
        inner = view.EffectCalls;
        view.EffectCalls = this;
    }

    public readonly record struct Shot(Vector3 From, Vector3 To, bool Heavy, bool ShowMuzzle, bool ShowImpact);

    public readonly record struct Blast(Vector3 Point, bool Impact, float Scale);

    public readonly record struct Scar(Vector3 Point, float Radius, float Delay);

    public readonly record struct Trail(Vector3 Tail, Vector3 Backward, bool Visible);

    public List<Shot> Shots { get; } = [];

    public List<(Vector3 From, Vector3 Centre)> Impacts { get; } = [];

    /// <summary>Stands for the target model's surface: the impact point for a line from a point through a centre.</summary>
    public Func<Vector3, Vector3, Vector3>? Surface { get; set; }

    public List<Blast> Bursts { get; } = [];

    public List<Scar> Scars { get; } = [];

    public Dictionary<MissileExhaust, List<Trail>> Follows { get; } = [];

    public Dictionary<MissileExhaust, int> Finishes { get; } = [];

    public List<(MissileExhaust Exhaust, MissileExhaust.Profile Profile)> Exhausts { get; } = [];

    /// <summary>
    /// Empties shots, bursts and scars only. Impacts, exhausts, follows and finishes go on adding
    /// up over the whole test.
    /// </summary>
    public void Clear()
    {
        Shots.Clear();
        Bursts.Clear();
        Scars.Clear();
    }

    public void Fire(Vector3 from, Vector3 to, bool heavy, bool showMuzzle, bool showImpact)
    {
        Shots.Add(new Shot(from, to, heavy, showMuzzle, showImpact));
        inner.Fire(from, to, heavy, showMuzzle, showImpact);
    }

    public void Burst(Vector3 point, bool impact, float scale)
    {
        Bursts.Add(new Blast(point, impact, scale));
        inner.Burst(point, impact, scale);
    }

    public void Stamp(Vector3 point, float radius, float delay)
    {
        Scars.Add(new Scar(point, radius, delay));
        inner.Stamp(point, radius, delay);
    }

    public Vector3 Impact(Vector3 from, Vector3 centre, SceneObject target, List<Renderer> surfaces)
    {
        Impacts.Add((from, centre));
        // The inner call is made even when Surface is set, so the view's own lookup still runs.
        // Its answer is used only when Surface is null.
        Vector3 point = inner.Impact(from, centre, target, surfaces);
        return Surface?.Invoke(from, centre) ?? point;
    }

    public MissileExhaust CreateExhaust(Transform parent, MissileExhaust.Profile profile)
    {
        MissileExhaust exhaust = inner.CreateExhaust(parent, profile);
        // The exhaust exists only after the inner call, and this same object is the key under
        // which its follows and finishes are found.
        Exhausts.Add((exhaust, profile));
        return exhaust;
    }

    public void Follow(MissileExhaust exhaust, Vector3 tail, Vector3 backward, bool visible)
    {
        // The first call for an exhaust creates its list, so an exhaust that was never followed
        // has no key here.
        if (!Follows.TryGetValue(exhaust, out List<Trail>? calls)) Follows[exhaust] = calls = [];
        calls.Add(new Trail(tail, backward, visible));
        inner.Follow(exhaust, tail, backward, visible);
    }

    public void Finish(MissileExhaust exhaust)
    {
        // Counts the calls instead of setting a mark, so a test can tell one finish from two. An
        // exhaust not yet finished has no entry.
        Finishes[exhaust] = Finishes.GetValueOrDefault(exhaust) + 1;
        inner.Finish(exhaust);
    }
}
