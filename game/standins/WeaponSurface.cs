using Corvel.Engine;

namespace Corvel.Game.Effects;

/// <summary>Stand-in aim and impact points until the real ones land: the given points as they are.</summary>
public static class WeaponSurface
{
    public static Vector3 Aim(Vector3 from, Vector3 fallback, SceneObject target, bool building, int sourceId, int targetId, List<Renderer> scratch) =>
        fallback;

    public static Vector3 Impact(Vector3 from, Vector3 aim, SceneObject target, List<Renderer> surfaces) => aim;
}
