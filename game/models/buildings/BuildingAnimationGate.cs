using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// When a self-moving building may move: its entity (when it has one) is alive and built; and, when
/// it knows a battle session, the match is being played (not paused, no help or match settings, a
/// world without a winner) and an enemy building stands in a cell the player's side sees now. Each
/// animator finds its session its own way and hands it in.
/// </summary>
public static class BuildingAnimationGate
{
    /// <summary>Whether the building may move; never while the engine only edits the scene (gameRunning false).</summary>
    public static bool Open(Entity? entity, BattleSession? session, bool gameRunning = true)
    {
        if (!gameRunning) return false;
        if (entity != null && !(entity.Alive && entity.Ready)) return false;
        if (!session.Exists()) return true;
        if (!session.Playing || session.Paused || session.ModalPanelOpen) return false;
        var world = session.World;
        if (world == null || world.Winner >= 0) return false;
        if (entity != null && entity.team != 0) return world.CanSee(0, entity.position);
        return true;
    }
}

/// <summary>
/// A building animator with its own looping clock: the clock advances by the frame time only while
/// <see cref="CanAnimate"/> holds, so a closed gate freezes the pose and a reopened one resumes it.
/// </summary>
public abstract class LoopingBuildingAnimator : Component
{
    /// <summary>The building's entity, or none; the model dispatcher writes it right after the build.</summary>
    public Entity? Entity;
    /// <summary>The battle session the building was built under, or none.</summary>
    public BattleSession? Session;

    float elapsed;

    /// <summary>Seconds in the loop, 0..<see cref="LoopSeconds"/>.</summary>
    public float Elapsed => elapsed;

    protected abstract float LoopSeconds { get; }

    /// <summary>Whether this frame may move the model at all, beside the gate (the plant also needs the game running).</summary>
    protected virtual bool Running => true;

    public bool CanAnimate => BuildingAnimationGate.Open(Entity, Session);

    /// <summary>Poses the model for a time in the loop.</summary>
    public abstract void Evaluate(float seconds);

    protected override void OnFrame() => Advance(Time.FrameTime);

    /// <summary>Moves the clock on by the seconds and poses the model, when it may move.</summary>
    public void Advance(float seconds)
    {
        if (!BuildingAnimationGate.Open(Entity, Session, Running)) return;
        elapsed = Wrap(elapsed + seconds, LoopSeconds);
        Evaluate(elapsed);
    }

    /// <summary>t reduced into 0..period (t − period × ⌊t / period⌋, clamped).</summary>
    public static float Wrap(float t, float period) => Maths.Clamp(t - period * MathF.Floor(t / period), 0f, period);

    /// <summary>Destroys one mesh or material; nothing for none.</summary>
    public static void Release(Asset? asset)
    {
        if (asset.Exists()) asset.Destroy();
    }
}
