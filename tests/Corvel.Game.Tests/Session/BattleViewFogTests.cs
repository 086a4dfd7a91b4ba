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

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(201, 201, 143, 143)]
    [InlineData(10, 100, 0, 71)]
    [InlineData(190, 5, 143, 0)]
    [InlineData(29, 172, 0, 143)]
    public void The_border_repeats_the_nearest_edge_cell(int c, int r, int x, int z)
    {
        BattleView view = OpenWithFog(world =>
        {
            world.Visible[0][Cell(x, z)] = true;
            world.Explored[Cell(x, z)] = true;
        });
        Assert.Equal(0f, Alpha(view, c, r), 2);
        Assert.Equal(0.52f, Alpha(view, 101, 101), 2);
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
}
