using Corvel.Engine;
using Corvel.Simulation;

namespace Corvel.Game.Effects;

/// <summary>Stand-in launch curve until the real one lands: it leaves the simulated flight as it is.</summary>
public sealed class MissileLaunchPath
{
    public MissileLaunchPath(Vector3 muzzle, Vector3 forward)
    {
        Muzzle = muzzle;
        Forward = forward.LengthSquared() > 0f ? Vector3.Normalize(forward) : Vector3.Zero;
    }

    public Vector3 Muzzle { get; }

    public Vector3 Forward { get; }

    public static MissileLaunchPath FromLauncher(Transform launcher, int tube) => new(launcher.Position, launcher.Forward);

    public void Evaluate(Projectile projectile, float age, float impactHeight, ref Vector3 position, ref Vector3 velocity) { }
}
