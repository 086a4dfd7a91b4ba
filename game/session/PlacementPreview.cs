using Corvel.Engine;
using Corvel.Game.Models.Art;
using Corvel.Simulation;
using static Corvel.Game.Session.BattleView;

namespace Corvel.Game.Session;

/// <summary>
/// The view's placement preview: the ghost ring of the structure being placed and the construction range rings
/// of the player's Command Core and construction structures. It owns the ghost, its kind and the rings; the
/// view lends it the world, the model factory and its object.
/// </summary>
internal sealed class PlacementPreview(IPlacementScene view)
{
    readonly List<SceneObject> placementRanges = new();
    string? ghostKind;

    /// <summary>The ghost of the structure being placed, if one is shown.</summary>
    public SceneObject? Ghost;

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
                Ghost = view.Factory.Ring(view.SceneObject, view.World.Catalog.Get(kind).radius + GhostPadding, Art.Teal);
                EnsureConstructionRanges();
            }
        }
        else if (kind != null)
        {
            EnsureConstructionRanges();
        }
        if (!Ghost.Exists()) return;
        Ghost!.Transform.Position = new Vector3(p.x, GhostHeight, p.z);
        if (Ghost.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = view.Factory.Material(valid ? Art.Teal : Art.Coral);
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
        foreach (Entity e in view.World.Entities)
        {
            if (!e.Ready || e.team != 0) continue;
            bool core = e.definition.id == DefinitionIds.Hq;
            if (!core && e.definition.buildRange <= 0f) continue;
            float radius = e.definition.buildRange > 0f ? e.definition.buildRange : DefaultBuildRange;
            SceneObject ring = view.Factory.RangeRing(view.SceneObject, radius, core ? CommandCoreRangeColor : ConstructionRangeColor);
            ring.Name = RangeRingName;
            ring.Transform.Position = new Vector3(e.position.x, RangeRingHeight, e.position.z);
            placementRanges.Add(ring);
        }
    }

    /// <summary>Destroys the range rings.</summary>
    public void ClearConstructionRanges()
    {
        foreach (SceneObject ring in placementRanges)
        {
            if (ring.Exists()) ring.Destroy();
        }
        placementRanges.Clear();
    }

    /// <summary>Forgets the ghost, its kind and the rings (their objects go with the view's children).</summary>
    public void Forget()
    {
        placementRanges.Clear();
        Ghost = null;
        ghostKind = null;
    }
}
