using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;

namespace Corvel.Game.Session;

/// <summary>The placement ghost and the construction range rings of the player's Command Core and construction structures.</summary>
public sealed partial class BattleView
{
    public const float GhostPadding = 0.5f;
    public const float GhostHeight = 0.06f;
    public const float RangeRingHeight = 0.055f;
    public const float DefaultBuildRange = 20f;
    public const string RangeRingName = "Construction range";
    public static readonly Color CommandCoreRangeColor = new(0.19f, 0.84f, 0.79f, 1f);
    public static readonly Color ConstructionRangeColor = new(0.35f, 0.95f, 0.55f, 1f);

    string? ghostKind;

    /// <summary>The range rings shown now.</summary>
    public IReadOnlyList<SceneObject> PlacementRanges => placementRanges;

    /// <summary>Shows, moves and colours the ghost for a kind at a point; no kind removes it.</summary>
    public void Placement(string? kind, Point p, bool valid)
    {
        if (!string.Equals(kind, ghostKind, StringComparison.Ordinal))
        {
            if (Ghost.Exists()) Ghost!.Destroy();
            Ghost = null;
            ghostKind = kind;
            if (kind != null)
            {
                Ghost = Factory.Ring(SceneObject, World.Catalog.Get(kind).radius + GhostPadding, Art.Teal);
                EnsureConstructionRanges();
            }
        }
        else if (kind != null)
        {
            EnsureConstructionRanges();
        }
        if (!Ghost.Exists()) return;
        Ghost!.Transform.Position = new Vector3(p.x, GhostHeight, p.z);
        if (Ghost.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = Factory.Material(valid ? Art.Teal : Art.Coral);
    }

    /// <summary>Shows the range rings, or removes them together with the ghost.</summary>
    public void SetConstructionRangesVisible(bool visible)
    {
        if (visible)
        {
            EnsureConstructionRanges();
            return;
        }
        ClearConstructionRanges();
        if (Ghost.Exists()) Ghost!.Destroy();
        Ghost = null;
        ghostKind = null;
    }

    /// <summary>Builds a ring for every finished structure of the player that gives a construction range, unless rings exist.</summary>
    public void EnsureConstructionRanges()
    {
        if (placementRanges.Count > 0) return;
        foreach (Entity e in World.Entities)
        {
            if (!e.Ready || e.team != 0) continue;
            bool core = e.definition.id == "hq";
            if (!core && e.definition.buildRange <= 0f) continue;
            float radius = e.definition.buildRange > 0f ? e.definition.buildRange : DefaultBuildRange;
            SceneObject ring = Factory.RangeRing(SceneObject, radius, core ? CommandCoreRangeColor : ConstructionRangeColor);
            ring.Name = RangeRingName;
            ring.Transform.Position = new Vector3(e.position.x, RangeRingHeight, e.position.z);
            placementRanges.Add(ring);
        }
    }

    public void ClearConstructionRanges()
    {
        foreach (SceneObject ring in placementRanges)
        {
            if (ring.Exists()) ring.Destroy();
        }
        placementRanges.Clear();
    }
}
