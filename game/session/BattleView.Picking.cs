using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>Screen-space picking against the drawn models, and the one short-lived acknowledgement of an accepted order.</summary>
public sealed partial class BattleView
{
    /// <summary>Units are picked within this many pixels.</summary>
    public const float UnitPickPixels = 28f;
    /// <summary>Structures are ranked by their pixel distance divided by <see cref="StructurePickScale"/>, within this.</summary>
    public const float StructurePickLimit = 42f;
    public const float StructurePickScale = 2.5f;
    public const float EnemyPickLimit = 36f;
    public const string AttackMarkerName = "Attack acknowledgement";
    public const string MoveMarkerName = "Move acknowledgement";

    SceneObject? commandMarker;

    /// <summary>The marker of the last accepted order while it lasts, or null.</summary>
    public SceneObject? CommandMarkerObject => commandMarker.Exists() ? commandMarker : null;

    /// <summary>The nearest unit the player's side knows under the pointer, else the nearest known structure, else 0.</summary>
    public int Pick(Vector2 screen)
    {
        int unit = 0, structure = 0;
        float unitBest = UnitPickPixels, structureBest = StructurePickLimit;
        foreach (Entity e in World.Entities)
        {
            if (!World.IsKnown(0, e) || !TryPickDistance(e, screen, out float d)) continue;
            if (e.definition.Building)
            {
                if (d / StructurePickScale < structureBest)
                {
                    structureBest = d / StructurePickScale;
                    structure = e.id;
                }
            }
            else if (d < unitBest)
            {
                unitBest = d;
                unit = e.id;
            }
        }
        return unit != 0 ? unit : structure;
    }

    /// <summary>The nearest living entity of another team that the team knows under the pointer, units and structures on one scale; 0 for none.</summary>
    public int PickEnemy(Vector2 screen, int team)
    {
        int best = 0;
        float bestDistance = EnemyPickLimit;
        foreach (Entity e in World.Entities)
        {
            if (!e.Alive || e.team == team || !World.IsKnown(team, e) || !TryPickDistance(e, screen, out float d)) continue;
            if (e.definition.Building) d /= StructurePickScale;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e.id;
            }
        }
        return best;
    }

    /// <summary>Pixel distance from the screen point to the entity's projected pick point; false behind the camera.</summary>
    bool TryPickDistance(Entity e, Vector2 screen, out float distance)
    {
        Vector3 point = VisualPosition(e) + new Vector3(0f, e.definition.Building ? 0.75f : 0.5f, 0f);
        Vector3 projected = Camera.WorldToScreenPoint(point);
        distance = Vector2.Distance(new Vector2(projected.X, projected.Y), screen);
        return projected.Z > 0f;
    }

    /// <summary>Replaces the order acknowledgement: a new marker at the point, raised by the altitude.</summary>
    public void Marker(Point p, bool attack, float radius, float altitude, bool forcedMove)
    {
        if (commandMarker.Exists()) commandMarker!.Destroy();
        commandMarker = SceneObject.CreateChild(attack ? AttackMarkerName : MoveMarkerName);
        commandMarker.Transform.ResetLocal();
        commandMarker.Transform.Position = new Vector3(p.x, altitude + 0.15f, p.z);
        commandMarker.AddComponent<CommandMarker>().Initialize(attack, radius, forcedMove);
    }
}
