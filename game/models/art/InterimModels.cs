using Corvel.Engine;
using Corvel.Game.Models.Units;
using Corvel.Simulation;

namespace Corvel.Game.Models.Art;

/// <summary>
/// Plain kit models for the ids whose own builders the game does not have yet: each keeps the
/// names the battle view looks up ("Rotor" on the helicopter) and paints its side's colour.
/// </summary>
public static class InterimModels
{
    const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder;

    /// <summary>The aegis tower: slab, posts and the procedural turret, no beacon.</summary>
    public static void AegisTower(Art art, SceneObject root, Entity e)
    {
        art.SlabAndPosts(root, e.definition.radius, e.team);
        ProceduralStructures.Turret(art, root, e.team);
        art.Part(root, Cylinder, new(0f, 2.3f, 0f), new(0.16f, 0.55f, 0.16f), Art.Steel);
        art.EmissivePart(root, PrimitiveType.Sphere, new(0f, 2.9f, 0f), new(0.3f), Art.TeamColor(e.team));
    }

    /// <summary>The research center, the alloy supply plant and the airfield: the procedural workshop, or a deck with four pads.</summary>
    public static void Building(Art art, SceneObject root, Entity e)
    {
        if (e.definition.id != "airfield")
        {
            ProceduralStructures.ConstructionWorkshop(art, root, e.team);
            return;
        }
        var t = Art.TeamColor(e.team);
        art.Part(root, Cube, new(0f, 0.42f, 0f), new(5.6f, 0.84f, 5.6f), Art.Dark);
        foreach (var x in (ReadOnlySpan<float>)[-1.65f, 1.65f])
        {
            foreach (var z in (ReadOnlySpan<float>)[-1.65f, 1.65f])
            {
                art.Part(root, Cube, new(x, 0.85f, z), new(2.4f, 0.02f, 2.4f), Art.Steel);
                art.Part(root, Cube, new(x, 0.865f, z), new(1.4f, 0.02f, 0.22f), t);
                art.Part(root, Cube, new(x, 0.865f, z), new(0.22f, 0.02f, 1.4f), t);
            }
        }
    }
}
