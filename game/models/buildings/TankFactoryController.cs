using System.Collections;
using Corvel.Engine;

namespace Corvel.Game.Models.Buildings;

/// <summary>
/// The rig the authored tank factory carries: poses its door for an opening, turns its two roof fans
/// and owns a production sequence (door up, arms working, platform out and back, door down) that
/// plays only when the component starts with <see cref="playOnStart"/> set. The pose it returns to is
/// captured when the component is created. The node fields are set on the authored model.
/// </summary>
public sealed class TankFactoryController : Component
{
    public Transform? door;
    public Transform? platform;
    public Transform? armLeft, armRight;
    public Transform? fanLeft, fanRight;
    /// <summary>Where produced units leave the factory.</summary>
    public Transform? tankSpawnPoint;
    /// <summary>The door rolls up (shrinks in height) instead of sliding up.</summary>
    public bool rollUpDoor;
    public float productionDuration = 8f;
    public bool playOnStart;
    public bool loopProduction;
    /// <summary>Degrees per second of the fans.</summary>
    public float fanSpeed = 95f;
    // The rig's two events keep the names its callers know them by.
#pragma warning disable IDE1006
    public event Action? onProductionStart;
    public event Action? onProductionEnd;
#pragma warning restore IDE1006

    bool poseInitialized;
    Vector3 doorClosed, doorOpen, doorHomeScale, platformHome, platformOut;
    Quaternion leftHome = Quaternion.Identity, rightHome = Quaternion.Identity;
    Routine? routine;

    public bool IsProductionPlaying => routine is { IsRunning: true };
    public Vector3 DoorClosed => doorClosed;
    public Vector3 DoorOpen => doorOpen;
    public Vector3 PlatformHome => platformHome;
    public Vector3 PlatformOut => platformOut;

    /// <summary>The five movements of one sequence for a duration: door opens, arms work, platform out, platform back, door closes.</summary>
    public static float[] StepDurations(float productionDuration)
    {
        var d = MathF.Max(productionDuration, 0.1f);
        return [0.175f * d, 0.2f * d, 0.275f * d, 0.2375f * d, 0.1125f * d];
    }

    protected override void OnCreate() => InitializePose();

    protected override void OnStart()
    {
        if (playOnStart) PlayProduction();
    }

    protected override void OnFrame()
    {
        var step = fanSpeed * Time.FrameTime;
        fanLeft?.Rotate(Vector3.UnitY, step, Space.Self);
        fanRight?.Rotate(Vector3.UnitY, -step, Space.Self);
    }

    protected override void OnDisable()
    {
        if (poseInitialized) StopProduction(true);
    }

    /// <summary>Captures the closed and home poses once.</summary>
    public void InitializePose()
    {
        if (poseInitialized) return;
        poseInitialized = true;
        if (door is not null)
        {
            doorClosed = door.LocalPosition;
            doorOpen = doorClosed + new Vector3(0f, 1.8f, 0f);
            doorHomeScale = door.LocalScale;
        }
        if (platform is not null)
        {
            platformHome = platform.LocalPosition;
            platformOut = platformHome + new Vector3(0f, 0f, -1.75f);
        }
        if (armLeft is not null) leftHome = armLeft.LocalRotation;
        if (armRight is not null) rightHome = armRight.LocalRotation;
    }

    /// <summary>Poses the door for an opening 0..1; a running sequence stops first, leaving the rest where it is.</summary>
    public void SetProductionOpening(float opening)
    {
        InitializePose();
        if (routine is not null) StopProduction(false);
        if (door is null) return;
        PoseDoor(Maths.Clamp01(opening));
    }

    /// <summary>Starts the production sequence when the component is active and enabled and none runs.</summary>
    public void PlayProduction()
    {
        InitializePose();
        if (!IsActiveAndEnabled || IsProductionPlaying) return;
        routine = StartRoutine(Sequence());
    }

    /// <summary>Stops the running sequence; with reset the factory goes back to its captured pose.</summary>
    public void StopProduction(bool reset)
    {
        var running = routine;
        routine = null;
        if (running is not null) StopRoutine(running);
        if (reset) ResetFactory();
    }

    /// <summary>Door, platform and arms back to the captured pose.</summary>
    public void ResetFactory()
    {
        InitializePose();
        if (door is not null)
        {
            door.LocalPosition = doorClosed;
            door.LocalScale = doorHomeScale;
        }
        if (platform is not null) platform.LocalPosition = platformHome;
        if (armLeft is not null) armLeft.LocalRotation = leftHome;
        if (armRight is not null) armRight.LocalRotation = rightHome;
    }

    void PoseDoor(float v)
    {
        if (door is null) return;
        if (rollUpDoor)
        {
            door.LocalPosition = doorClosed;
            door.LocalScale = new Vector3(doorHomeScale.X, doorHomeScale.Y * (1f - 0.975f * v), doorHomeScale.Z);
        }
        else
        {
            door.LocalPosition = doorClosed + v * (doorOpen - doorClosed);
        }
    }

    static float Smooth(float p) => p * p * (3f - 2f * p);

    IEnumerator Sequence()
    {
        while (true)
        {
            var steps = StepDurations(productionDuration);
            onProductionStart?.Invoke();
            foreach (var wait in Run(DoorMovement(0f, 1f, steps[0]))) yield return wait;
            foreach (var wait in Run(ArmsWork(steps[1]))) yield return wait;
            foreach (var wait in Run(PlatformMovement(platform, platformHome, platformOut, steps[2]))) yield return wait;
            foreach (var wait in Run(PlatformMovement(platform, platformOut, platformHome, steps[3]))) yield return wait;
            foreach (var wait in Run(DoorMovement(1f, 0f, steps[4]))) yield return wait;
            onProductionEnd?.Invoke();
            if (!loopProduction) break;
            yield return Wait.Seconds(0.5f);
            if (!loopProduction) break;
        }
        routine = null;
    }

    /// <summary>A movement's waits, so the sequence goes on in the same frame the movement ends.</summary>
    static IEnumerable<object?> Run(IEnumerator movement)
    {
        while (movement.MoveNext()) yield return movement.Current;
    }

    IEnumerator DoorMovement(float from, float to, float duration)
    {
        if (door is null) yield break;
        var t = 0f;
        while (t < duration)
        {
            t += Time.FrameTime;
            var p = Maths.Clamp01(t / duration);
            PoseDoor(Maths.Clamp01(from + (to - from) * Smooth(p)));
            yield return Wait.NextFrame;
        }
    }

    IEnumerator ArmsWork(float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            t += Time.FrameTime;
            var p = Maths.Clamp01(t / MathF.Max(duration, 0.001f));
            var w = ArmSwing(p);
            if (armLeft is not null) armLeft.LocalRotation = leftHome * Rotation.AngleAxis(25f * w, Vector3.UnitY);
            if (armRight is not null) armRight.LocalRotation = rightHome * Rotation.AngleAxis(-25f * w, Vector3.UnitY);
            yield return Wait.NextFrame;
        }
        if (armLeft is not null) armLeft.LocalRotation = leftHome;
        if (armRight is not null) armRight.LocalRotation = rightHome;
    }

    /// <summary>The arms' swing at a share 0..1 of their work: three waves that die down to 65 %.</summary>
    public static float ArmSwing(float p) => MathF.Sin(6f * MathF.PI * p) * (1f - 0.35f * p);

    IEnumerator PlatformMovement(Transform? node, Vector3 a, Vector3 b, float duration)
    {
        if (node is null) yield break;
        var t = 0f;
        while (t < duration)
        {
            t += Time.FrameTime;
            var p = Maths.Clamp01(t / MathF.Max(duration, 0.001f));
            node.LocalPosition = a + Smooth(p) * (b - a);
            yield return Wait.NextFrame;
        }
        node.LocalPosition = b;
    }
}
