using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>
/// Stand-in missile smoke trail until the real one lands: an empty object "Missile rolling orange smoke"
/// under the parent that draws nothing and removes itself 1.4 s after it is finished.
/// </summary>
public sealed class MissileExhaust : Component
{
    public enum Profile
    {
        HeavyMissile = 0,
        FighterMissile = 1,
        JetEngine = 2,
    }

    bool finished;

    public Profile TrailProfile { get; private set; }

    public static MissileExhaust Create(Transform parent, Profile profile)
    {
        SceneObject holder = parent.SceneObject.CreateChild("Missile rolling orange smoke");
        MissileExhaust exhaust = holder.AddComponent<MissileExhaust>();
        exhaust.TrailProfile = profile;
        return exhaust;
    }

    public void Follow(Vector3 tail, Vector3 backward, bool visible) { }

    public void Finish()
    {
        if (finished) return;
        finished = true;
        SceneObject.Destroy(1.4f);
    }
}
