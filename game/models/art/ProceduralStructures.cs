/*
 * Assembles four buildings from coloured primitives placed under a root object the caller
 * supplies. Each method looks up the team's palette, then adds its parts at literal coordinates in
 * the root's space; hull and accent colours follow the team, while steel, dark and ore colours are
 * the same for all. The methods are independent and keep nothing, so the result lives only in the
 * scene below the root. Nothing clears the root first: a second call on it adds a second set of
 * parts.
 */
using Corvel.Engine;

namespace Corvel.Game.Models.Art;

/// <summary>The structures built from kit parts when nothing more specific is present.</summary>
public static class ProceduralStructures
{
    const PrimitiveType Cube = PrimitiveType.Cube, Cylinder = PrimitiveType.Cylinder;

    /// <summary>The Command Core (its root is already scaled by 2 and carries the slab and posts).</summary>
    public static void CommandCore(Art art, SceneObject root, int team)
    {
        var p = TeamPalette.For(team);
        // Sizes here are before the root's scale: at 2, this width of 4.8 becomes 9.6.
        art.Part(root, Cube, new(0f, 0.65f, 0f), new(4.8f, 1.1f, 3.6f), Art.Steel);
        art.Part(root, Cube, new(0f, 1.5f, 0.45f), new(3.2f, 0.8f, 2.5f), p.Hull);
        art.Part(root, Cube, new(0f, 2f, 0.45f), new(3.4f, 0.15f, 2.7f), Art.Dark);
        art.Part(root, Cube, new(0f, 1.6f, -0.85f), new(2.7f, 0.35f, 0.08f), p.Team);
        art.Part(root, Cylinder, new(-1.9f, 1.8f, 0.8f), new(0.17f, 1.8f, 0.17f), Art.Steel);
        // Shares x = -1.9 and z = 0.8 with the mast above, so the two must be moved together.
        art.Part(root, Cube, new(-1.9f, 3.2f, 0.8f), new(1.2f, 0.08f, 0.8f), p.Team, new(0f, 0f, 25f));
        for (var i = 0; i < 3; i++) art.Part(root, Cube, new(1.8f, 0.65f, 0.7f * i - 0.9f), new(0.9f, 0.25f, 0.4f), p.Team);
    }

    /// <summary>The defence turret (after the slab and posts).</summary>
    public static void Turret(Art art, SceneObject root, int team)
    {
        var p = TeamPalette.For(team);
        art.Part(root, Cylinder, new(0f, 0.6f, 0f), new(1.7f, 0.6f, 1.7f), Art.Steel);
        art.Part(root, Cube, new(0f, 1.4f, 0f), new(1.5f, 0.5f, 1.1f), p.Hull);
        // Centred at z = 1 and 1.9 long, the barrel runs from 0.05 to 1.95, which keeps its rear
        // end inside the head (z up to 0.55).
        art.Part(root, Cube, new(0f, 1.45f, 1f), new(0.24f, 0.22f, 1.9f), Art.Dark);
        art.Part(root, Cube, new(0f, 1.73f, 0f), new(0.7f, 0.08f, 0.6f), p.Team);
    }

    /// <summary>
    /// Lays the base, body and roof, then two front bays mirrored about x = 0 and three roof racks.
    /// Nothing is derived from the body's size, so resizing it means moving bays and racks by hand.
    /// </summary>
    public static void MissileFactory(Art art, SceneObject root, int team)
    {
        var p = TeamPalette.For(team);
        Color d = Art.Dark, s = Art.Steel;
        art.Part(root, Cube, new(0f, 0.14f, 0.18f), new(7.35f, 0.28f, 6.05f), d);
        art.BeveledBox(root, new(0f, 1.02f, 0.25f), new(6.55f, 1.78f, 4.72f), s, 0.16f);
        art.Part(root, Cube, new(0f, 2.08f, 0.25f), new(6.75f, 0.24f, 4.9f), p.Hull);
        art.Part(root, Cube, new(0f, 2.25f, 0.25f), new(5.8f, 0.1f, 3.9f), p.Team);
        foreach (var i in (ReadOnlySpan<int>)[-1, 1])
        {
            var x = 2.15f * i;
            // The body's front lies at 0.25 - 4.72 / 2 = -2.11, so a panel centred at -2.12 shows
            // in front of it.
            art.Part(root, Cube, new(x, 0.92f, -2.12f), new(1.7f, 1.48f, 0.12f), d);
            // Posts 0.12 wide at 0.82 from the bay's centre cover 0.76 to 0.88 and so hide the
            // panel's edge at 0.85.
            art.Part(root, Cube, new(x - 0.82f, 0.94f, -2.18f), new(0.12f, 1.6f, 0.15f), p.Team);
            art.Part(root, Cube, new(x + 0.82f, 0.94f, -2.18f), new(0.12f, 1.6f, 0.15f), p.Team);
            art.Part(root, Cube, new(x, 0.42f, -2.92f), new(1.5f, 0.08f, 0.65f), s);
        }
        foreach (var j in (ReadOnlySpan<int>)[-1, 0, 1])
        {
            var x = 1.45f * j;
            art.Part(root, Cube, new(x, 2.45f, 0.62f), new(0.72f, 0.14f, 1.28f), d);
            foreach (var k in (ReadOnlySpan<int>)[-1, 0, 1])
            {
                // With racks 1.45 apart and tubes 0.22 apart, the nine tubes span x = -1.67 to
                // 1.67.
                art.Part(root, Cylinder, new(x + 0.22f * k, 2.75f, 0.62f), new(0.1f, 0.62f, 0.1f), s, new(-18f, 0f, 0f));
                art.EmissivePart(root, Cube, new(x + 0.22f * k, 3.08f, 0.62f), new(0.12f, 0.05f, 0.12f), p.Team);
            }
        }
        art.Part(root, Cube, new(0f, 2.68f, -0.92f), new(3.8f, 0.18f, 0.24f), d);
    }

    /// <summary>
    /// The roof slab overhangs the body by 0.15 on each side, (4.1 - 3.8) / 2 and (3.8 - 3.5) / 2,
    /// so both sizes must change together.
    /// </summary>
    public static void ConstructionWorkshop(Art art, SceneObject root, int team)
    {
        var p = TeamPalette.For(team);
        art.Part(root, Cube, new(0f, 0.65f, 0f), new(3.8f, 1.2f, 3.5f), Art.Steel);
        art.Part(root, Cube, new(0f, 1.35f, 0f), new(4.1f, 0.18f, 3.8f), p.Hull);
        art.Part(root, Cube, new(0f, 1.5f, -1.8f), new(3.2f, 0.9f, 0.12f), Art.Dark);
        foreach (var i in (ReadOnlySpan<int>)[-1, 0, 1]) art.Part(root, Cube, new(1.35f * i, 1.55f, 0.25f), new(0.16f, 0.16f, 3.1f), p.Team);
        art.Part(root, Cylinder, new(0f, 2.1f, 0.25f), new(0.55f, 0.18f, 0.55f), Art.OreColor);
    }
}
