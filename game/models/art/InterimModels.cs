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
    const PrimitiveType Cylinder = PrimitiveType.Cylinder;

    /// <summary>The aegis tower: slab, posts and the procedural turret, no beacon.</summary>
    public static void AegisTower(Art art, SceneObject root, Entity e)
    {
        art.SlabAndPosts(root, e.definition.radius, e.team);
        ProceduralStructures.Turret(art, root, e.team);
        art.Part(root, Cylinder, new(0f, 2.3f, 0f), new(0.16f, 0.55f, 0.16f), Art.Steel);
        art.EmissivePart(root, PrimitiveType.Sphere, new(0f, 2.9f, 0f), new(0.3f), Art.TeamColor(e.team));
    }
}
