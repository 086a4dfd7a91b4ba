using Corvel.Engine;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Session;

[Collection(StaticServicesCollection.Name)]
public sealed class BattleViewFogTests : IDisposable
{
    readonly ViewFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static int Cell(int x, int z) => x + Navigation.Size * z;

    /// <summary>The alpha of the veil over texel (c, r).</summary>
    static float Alpha(BattleView view, int c, int r) => view.FogTexture!.GetPixel(c, r).A;

    BattleView OpenWithFog(Action<World> arrange)
    {
        World world = Worlds.Empty();
        arrange(world);
        return fixture.Open(world);
    }

    [Fact]
    public void Seen_cells_are_clear_explored_ones_lightly_veiled_and_the_rest_heavily()
    {
        BattleView view = OpenWithFog(world =>
        {
            world.Visible[0][Cell(10, 20)] = true;
            world.Explored[Cell(10, 20)] = true;
            world.Explored[Cell(11, 20)] = true;
        });
        Assert.Equal(0f, Alpha(view, 10 + 29, 20 + 29), 2);
        Assert.Equal(0.2f, Alpha(view, 11 + 29, 20 + 29), 2);
        Assert.Equal(0.52f, Alpha(view, 12 + 29, 20 + 29), 2);
        Color tint = view.FogTexture!.GetPixel(12 + 29, 20 + 29);
        Assert.InRange(tint.R, 0.065f - 0.004f, 0.065f + 0.004f);
        Assert.InRange(tint.G, 0.115f - 0.004f, 0.115f + 0.004f);
        Assert.InRange(tint.B, 0.14f - 0.004f, 0.14f + 0.004f);
    }

    /// <summary>
    /// Beyond the map a texel shows the least-seen of the map cells nearest to it (those at its chessboard distance
    /// k from the map): a seen run of edge cells (x0..x1, z0..z1 inclusive) carries on outward, narrowing by a cell
    /// on each side per cell out, and one seen edge cell shows in its own texel only, not in a streak across the
    /// border. Texel (c, r) holds cell (c - 29, r - 29).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0f)] // a seen corner cell fills the corner's diagonal out to the rim
    [InlineData(143, 143, 143, 143, 201, 201, 0f)]
    [InlineData(0, 71, 0, 71, 29, 100, 0f)] // a lone seen edge cell: its own texel is clear,
    [InlineData(0, 71, 0, 71, 28, 100, 0.52f)] // the one beyond it is not,
    [InlineData(0, 71, 0, 71, 10, 100, 0.52f)] // nor any further out
    [InlineData(143, 0, 143, 0, 190, 5, 0.52f)]
    [InlineData(0, 60, 0, 68, 25, 93, 0f)] // a run of nine on the west edge: clear four cells out at its middle,
    [InlineData(0, 60, 0, 68, 24, 93, 0.52f)] // not five,
    [InlineData(0, 60, 0, 68, 25, 92, 0.52f)] // nor four out one cell off its middle
    [InlineData(100, 0, 120, 0, 139, 19, 0f)] // a run of 21 on the south edge: ten out at its middle,
    [InlineData(100, 0, 120, 0, 139, 18, 0.52f)] // not eleven
    [InlineData(100, 143, 120, 143, 139, 182, 0f)] // the same on the north edge,
    [InlineData(143, 40, 143, 60, 182, 79, 0f)] // and on the east edge, ten out at its middle,
    [InlineData(143, 40, 143, 60, 182, 78, 0.52f)] // not ten out one cell off it
    public void The_border_shows_the_least_seen_of_the_nearest_map_cells(int x0, int z0, int x1, int z1, int c, int r, float alpha)
    {
        BattleView view = OpenWithFog(world =>
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    world.Visible[0][Cell(x, z)] = true;
                    world.Explored[Cell(x, z)] = true;
                }
            }
        });
        Assert.Equal(alpha, Alpha(view, c, r), 2);
        Assert.Equal(0.52f, Alpha(view, 101, 101), 2);
    }

    [Fact]
    public void Beyond_the_map_an_explored_run_narrows_as_a_seen_one_does_and_a_seen_one_inside_it_keeps_it_explored()
    {
        BattleView view = OpenWithFog(world =>
        {
            for (int z = 50; z <= 70; z++) world.Explored[Cell(0, z)] = true;
            world.Visible[0][Cell(0, 60)] = true;
        });
        Assert.Equal(0f, Alpha(view, 29, 89), 2);
        Assert.Equal(0.2f, Alpha(view, 28, 89), 2);
        Assert.Equal(0.2f, Alpha(view, 19, 89), 2);
        Assert.Equal(0.52f, Alpha(view, 18, 89), 2);
    }

    [Fact]
    public void The_veil_is_uploaded_once_per_fog_update_and_at_once_when_the_reveal_switch_flips()
    {
        BattleView view = OpenWithFog(_ => { });
        World world = view.World;
        Assert.Equal(1, view.FogUploads);
        world.Tick = 10;
        fixture.Frame();
        Assert.Equal(2, view.FogUploads);
        for (int tick = 11; tick <= 14; tick++)
        {
            world.Tick = tick;
            fixture.Frame();
            fixture.Frame();
        }
        Assert.Equal(2, view.FogUploads);
        world.RevealMap = true;
        fixture.Frame();
        Assert.Equal(3, view.FogUploads);
        fixture.Frame();
        Assert.Equal(3, view.FogUploads);
        world.Tick = 15;
        fixture.Frame();
        Assert.Equal(4, view.FogUploads);
    }

    [Fact]
    public void With_the_fog_test_skipped_the_veil_is_never_uploaded()
    {
        BattleView view = OpenWithFog(world => world.SkipFogTest = true);
        for (int tick = 0; tick < 20; tick++)
        {
            view.World.Tick = tick;
            fixture.Frame();
        }
        Assert.Equal(0, view.FogUploads);
    }

    [Fact]
    public void The_veil_is_a_four_by_four_grid_over_the_map_and_its_border()
    {
        BattleView view = OpenWithFog(_ => { });
        SceneObject veil = view.SceneObject.FindChild(BattleView.FogName)!;
        Mesh mesh = veil.GetComponent<MeshHolder>()!.Mesh!;
        MeshRenderer renderer = veil.GetComponent<MeshRenderer>()!;
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length / 3);
        float[] lines = { -29f, 0f, 144f, 173f };
        float[] uvs = { 0f, 0.14356436f, 0.85643566f, 1f };
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                Assert.Equal(new Vector3(lines[j], 4.5f, lines[i]), mesh.Vertices[4 * i + j]);
                Assert.Equal(uvs[j], mesh.Uv[4 * i + j].X, 5);
                Assert.Equal(uvs[i], mesh.Uv[4 * i + j].Y, 5);
            }
        }
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.99f));
        Texture2D texture = view.FogTexture!;
        Assert.Equal((202, 202), (texture.Width, texture.Height));
        Assert.False(texture.HasMipmaps);
        Assert.Equal(FilterMode.Bilinear, texture.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Same(texture, renderer.Material!.MainTexture);
        Assert.Equal(3100, renderer.Material.RenderQueue);
    }

    static Mesh VeilMesh(BattleView view) => view.SceneObject.FindChild(BattleView.FogName)!.GetComponent<MeshHolder>()!.Mesh!;

    static MeshRenderer VeilRenderer(BattleView view) => view.SceneObject.FindChild(BattleView.FogName)!.GetComponent<MeshRenderer>()!;

    /// <summary>The alpha the veil's bilinear filter gives at a world point: the 2 × 2 texels whose centres surround it, clamped at the edges.</summary>
    static float FilteredAlpha(Color[] texels, float x, float z)
    {
        const int size = FogOverlay.TextureSize;
        float s = x + FogOverlay.Border - 0.5f, t = z + FogOverlay.Border - 0.5f;
        int c = (int)MathF.Floor(s), r = (int)MathF.Floor(t);
        float fs = s - c, ft = t - r;
        float A(int dc, int dr) => texels[Math.Clamp(c + dc, 0, size - 1) + size * Math.Clamp(r + dr, 0, size - 1)].A;
        return (1f - fs) * (1f - ft) * A(0, 0) + fs * (1f - ft) * A(1, 0) + (1f - fs) * ft * A(0, 1) + fs * ft * A(1, 1);
    }

    [Fact]
    public void The_veil_covers_the_cells_its_filtered_texture_tints_and_no_others_in_pieces_meeting_vertex_to_vertex()
    {
        BattleView view = OpenWithFog(VeilMeshes.MostlySeen);
        Mesh mesh = VeilMesh(view);
        const int size = FogOverlay.TextureSize, steps = 8;
        // Points an eighth of a unit apart: the cells' edges and seven points across each cell's inside.
        float[] at = Enumerable.Range(0, size * steps + 1).Select(i => -FogOverlay.Border + i / (float)steps).ToArray();
        bool[,] covered = VeilMeshes.Covered(mesh, at, at);
        Color[] texels = view.FogTexture!.GetPixels();
        var cellCovered = new bool[size, size];
        var cellTinted = new bool[size, size];
        int leaks = 0;
        string firstLeak = "";
        for (int zi = 0; zi < at.Length; zi++)
        {
            for (int xi = 0; xi < at.Length; xi++)
            {
                float alpha = FilteredAlpha(texels, at[xi], at[zi]);
                if (!covered[zi, xi] && alpha > 0f && leaks++ == 0) firstLeak = $"({at[xi]}, {at[zi]}) at alpha {alpha}";
                if (xi % steps == 0 || zi % steps == 0) continue;
                cellCovered[zi / steps, xi / steps] |= covered[zi, xi];
                cellTinted[zi / steps, xi / steps] |= alpha > 0f;
            }
        }
        Assert.True(leaks == 0, $"{leaks} tinted points outside the mesh, the first {firstLeak}");
        int tinted = 0, mismatched = 0;
        for (int r = 0; r < size; r++)
        {
            for (int c = 0; c < size; c++)
            {
                if (cellTinted[r, c]) tinted++;
                if (cellTinted[r, c] != cellCovered[r, c]) mismatched++;
            }
        }
        Assert.Equal(0, mismatched);
        Assert.Equal(tinted, VeilMeshes.Area(mesh), 2);
        Assert.InRange(tinted, 1000, size * size / 10);
        Assert.Equal(0, VeilMeshes.TJunctions(mesh));
    }

    [Fact]
    public void A_refill_covers_a_cell_that_fell_out_of_sight_and_the_veil_is_not_drawn_while_all_is_seen()
    {
        BattleView view = OpenWithFog(world =>
        {
            Array.Fill(world.Visible[0], true);
            Array.Fill(world.Explored, true);
        });
        World world = view.World;
        Mesh mesh = VeilMesh(view);
        MeshRenderer renderer = VeilRenderer(view);
        Assert.False(renderer.Enabled);
        Assert.Equal(0f, VeilMeshes.Area(mesh));

        world.Visible[0][Cell(70, 40)] = false;
        world.Tick = 5;
        fixture.Frame();
        Assert.Same(mesh, VeilMesh(view));
        Assert.True(renderer.Enabled);
        // The cell and its eight neighbours: each has a point whose filtered texels include the veiled one.
        Assert.Equal(9f, VeilMeshes.Area(mesh), 3);
        float[] xs = { 68.9f, 69.1f, 70.5f, 71.9f, 72.1f }, zs = { 38.9f, 39.1f, 40.5f, 41.9f, 42.1f };
        bool[,] covered = VeilMeshes.Covered(mesh, xs, zs);
        for (int zi = 0; zi < zs.Length; zi++)
        {
            for (int xi = 0; xi < xs.Length; xi++)
            {
                bool inside = xi is > 0 and < 4 && zi is > 0 and < 4;
                Assert.True(inside == covered[zi, xi], $"({xs[xi]}, {zs[zi]}) covered: {covered[zi, xi]}");
            }
        }

        world.Visible[0][Cell(70, 40)] = true;
        world.Tick = 10;
        fixture.Frame();
        Assert.False(renderer.Enabled);
        Assert.Equal(0f, VeilMeshes.Area(mesh));
    }
}
