/*
 * Checks that a cover's mesh can be rebuilt from changing fogs without allocating. Four fogs, from
 * empty to fully tinted, are built once so the arrays reach their largest size, then built again
 * under an allocation counter. Both size readings come after the same last fog, so they compare
 * like with like.
 */
using Corvel.Engine;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class FogVeilCoverTests
{
    const int Size = FogOverlay.TextureSize;

    /// <summary>A veil texture tinted in the given blocks of texels (x0, z0, x1, z1, end excluded) and clear elsewhere.</summary>
    static Color32[] Texels(params (int X0, int Z0, int X1, int Z1)[] tinted)
    {
        var texels = new Color32[Size * Size];
        foreach (var (x0, z0, x1, z1) in tinted)
        {
            for (int z = z0; z < z1; z++)
            {
                // Texels lie row by row, (x, z) at x + Size * z, so the block (100, 20, 101, 21)
                // tints one texel, 100 + 20 * Size.
                for (int x = x0; x < x1; x++) texels[x + Size * z] = new Color32(16, 29, 36, 133);
            }
        }
        return texels;
    }

    [Fact]
    public void Once_its_arrays_have_grown_a_rebuild_allocates_nothing_and_keeps_the_mesh_the_same_size()
    {
        var mesh = new Mesh("Veil");
        mesh.MarkDynamic();
        var cover = new FogVeilCover(mesh, Size, FogOverlay.Border, FogOverlay.Height);
        Color32[][] fogs =
        {
            Texels((40, 40, 80, 70)),
            Texels((0, 0, 30, 202), (100, 20, 101, 21), (120, 120, 150, 140), (130, 100, 131, 180)),
            Texels(),
            Texels((0, 0, Size, Size)),
        };
        // The arrays grow here, outside the measured block.
        foreach (Color32[] fog in fogs) cover.Rebuild(fog);
        (int vertices, int indices) = (mesh.VertexCount, mesh.Triangles.Length);

        long allocated = Allocations.Of(() =>
        {
            foreach (Color32[] fog in fogs) cover.Rebuild(fog);
        });

        Assert.Equal(0, allocated);
        Assert.Equal((vertices, indices), (mesh.VertexCount, mesh.Triangles.Length));
    }
}
