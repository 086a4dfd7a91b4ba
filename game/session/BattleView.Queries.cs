using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>Where models are drawn, for the interface's bars and the weapons' aim.</summary>
public sealed partial class BattleView
{
    /// <summary>The world position of the entity's model, or its simulated position and height without one.</summary>
    public Vector3 VisualPosition(Entity e) =>
        models.TryGetValue(e.id, out SceneObject? model) && model.Exists()
            ? model.Transform.Position
            : new Vector3(e.position.x, e.height, e.position.z);

    /// <summary>The screen point (with depth) where the entity's status bar belongs.</summary>
    public Vector3 StatusBarScreenPosition(Entity e)
    {
        bool building = e.definition.Building;
        if (models.TryGetValue(e.id, out SceneObject? model) && model.Exists())
        {
            return model.GetOrAddComponent<UnitStatusAnchor>().ScreenPosition(Camera, building);
        }
        return Camera.WorldToScreenPoint(VisualPosition(e) + new Vector3(0f, building ? 3.3f : 1.6f, 0f));
    }

    /// <summary>The point a weapon aims at on its target's model, or the fallback when the target has no model.</summary>
    public Vector3 CombatAim(Vector3 from, Vector3 fallback, int source, int target)
    {
        if (World.Get(target) is { } t && models.TryGetValue(target, out SceneObject? model) && model.Exists())
        {
            return WeaponSurface.Aim(from, fallback, model, t.definition.Building, source, target, impactSurfaceScratch);
        }
        return fallback;
    }
}
