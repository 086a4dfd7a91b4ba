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

    /// <summary>The fighter, the bomber and the helicopter: fuselage, wings or rotor in the side's colour.</summary>
    public static void Aircraft(Art art, SceneObject root, Entity e)
    {
        var t = Art.TeamColor(e.team);
        var hull = e.team == 0 ? Art.Ivory : new Color(0.48f, 0.35f, 0.31f);
        if (e.definition.id == "helicopter")
        {
            art.BeveledBox(root, new(0f, 0.55f, 0.1f), new(0.8f, 0.7f, 1.5f), hull, 0.18f);
            art.Part(root, Cube, new(0f, 0.62f, 0.78f), new(0.6f, 0.35f, 0.2f), Art.Dark, new(20f, 0f, 0f));
            art.Part(root, Cube, new(0f, 0.65f, -1.1f), new(0.16f, 0.16f, 1.5f), t);
            art.Part(root, Cube, new(0f, 0.9f, -1.8f), new(0.05f, 0.5f, 0.3f), t);
            art.Part(root, Cylinder, new(0f, 0.98f, 0.1f), new(0.12f, 0.1f, 0.12f), Art.Steel);
            var rotor = root.CreateChild("Rotor");
            rotor.Transform.LocalPosition = new(0f, 1.1f, 0.1f);
            art.Part(rotor, Cube, Vector3.Zero, new(3f, 0.03f, 0.16f), Art.Dark);
            art.Part(rotor, Cube, Vector3.Zero, new(0.16f, 0.03f, 3f), Art.Dark);
            return;
        }
        var size = e.definition.id == "bomber" ? 1.5f : 1f;
        art.BeveledBox(root, new Vector3(0f, 0.5f, 0f) * size, new Vector3(0.42f, 0.34f, 2.3f) * size, hull, 0.12f * size);
        art.Part(root, Cube, new Vector3(0f, 0.48f, -0.1f) * size, new Vector3(2.4f, 0.05f, 0.75f) * size, t);
        art.Part(root, Cube, new Vector3(0f, 0.62f, 0.55f) * size, new Vector3(0.24f, 0.14f, 0.5f) * size, Art.Dark);
        art.Part(root, Cube, new Vector3(0f, 0.8f, -1f) * size, new Vector3(0.05f, 0.5f, 0.4f) * size, t);
        art.Part(root, Cube, new Vector3(0f, 0.55f, -1.02f) * size, new Vector3(0.9f, 0.04f, 0.35f) * size, hull);
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            art.EmissivePart(root, Cube, new Vector3(0.1f * i, 0.5f, -1.17f) * size, new Vector3(0.1f, 0.1f, 0.04f) * size, new Color(1f, 0.58f, 0.12f));
        }
    }

    /// <summary>The rocket crawler: the light procedural tank with its beacon.</summary>
    public static void RocketCrawler(Art art, SceneObject root, Entity e)
    {
        ProceduralVehicles.Tank(art, root, e.team, heavy: false);
        art.AddBeacon(root, e);
    }
}
