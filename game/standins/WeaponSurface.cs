using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in aim points until the real ones land: the fallback as given.</summary>
public static class WeaponSurface
{
    public static Vector3 Aim(Vector3 from, Vector3 fallback, SceneObject target, bool building, int sourceId, int targetId, List<Renderer> scratch) =>
        fallback;
}
