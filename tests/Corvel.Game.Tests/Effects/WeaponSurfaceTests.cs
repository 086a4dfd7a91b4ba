/*
 * Checks where a shot aims at and strikes a model, and when the caches behind those answers are
 * emptied. The first class calls WeaponSurface directly on small cube models, with expected points
 * that can be worked out by hand. The second goes through a BattleView: it fills the caches from
 * the models of a match, then forces a theme rebuild and a new view. The caches are static state
 * shared by both classes, so a count means something only after a Reset or a rebuild.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;

namespace Corvel.Game.Tests.Effects;

public sealed class WeaponSurfaceTests : IDisposable
{
    readonly EffectHost fx = new();
    readonly List<Renderer> scratch = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the static caches are emptied before a
    /// case here and after it in Dispose; the exact counts asserted below start from zero.
    /// </summary>
    public WeaponSurfaceTests() => WeaponSurface.Reset();

    public void Dispose()
    {
        WeaponSurface.Reset();
        fx.Dispose();
    }

    /// <summary>A model root with a unit cube (scaled) below it at the position.</summary>
    SceneObject Model(Vector3 at, Vector3 scale)
    {
        var root = fx.Host.Scene.CreateObject("Target #2");
        root.Transform.Position = at;
        var cube = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, root);
        cube.Transform.LocalScale = scale;
        // Half the height up, so the cube's base lies at the root: a Y scale of 3 puts the centre
        // at 1.5 and the base at 0.
        cube.Transform.LocalPosition = new Vector3(0f, scale.Y / 2f, 0f);
        return root;
    }

    [Fact]
    public void Without_a_solid_renderer_aim_gives_the_fallback_and_impact_the_aim()
    {
        var root = Model(Vector3.Zero, Vector3.One);
        root.Children[0].GetComponent<MeshRenderer>()!.Enabled = false;
        var particles = root.CreateChild("Smoke").AddComponent<ParticleSystem>();
        var hidden = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, root);
        hidden.SetActive(false);
        var fallback = new Vector3(1f, 2f, 3f);
        Assert.Equal(fallback, WeaponSurface.Aim(new Vector3(-5f, 0f, 0f), fallback, root, false, 1, 2, scratch));
        // The list receives the renderers before they are judged, so the particle system is in it
        // although Solid rejects it.
        Assert.Contains(particles, scratch);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), WeaponSurface.Impact(new Vector3(-5f, 0.5f, 0f), new Vector3(0f, 0.5f, 0f), root, scratch));
        Assert.False(WeaponSurface.Solid(particles));
    }

    [Fact]
    public void The_spread_of_a_pair_is_fixed_and_source_1_target_2_hashes_to_662()
    {
        EffectAsserts.Near(662f / 996f - 0.5f, WeaponSurface.Spread(1, 2));
        Assert.Equal(WeaponSurface.Spread(40, 77), WeaponSurface.Spread(40, 77));
        Assert.NotEqual(WeaponSurface.Spread(40, 77), WeaponSurface.Spread(77, 40));
        Assert.InRange(WeaponSurface.Spread(int.MaxValue, int.MinValue), -0.5f, 0.5f);
    }

    [Theory]
    [InlineData(false, 0.28f, 0.42f)]
    [InlineData(true, 0.48f, 0.25f)]
    public void Aim_pushes_the_box_centre_across_the_line_of_fire_and_raises_it(bool building, float k, float j)
    {
        // The box is 2 wide, 3 high and 4 deep with its base at 0, so the expected heights are
        // 0.42 * 3 = 1.26 and, for a building, 0.25 * 3 = 0.75.
        var root = Model(new Vector3(10f, 0f, 10f), new Vector3(2f, 3f, 4f));
        // Spread(1, 2) is about 0.1647, which makes the push about 0.092, or 0.158 for a building.
        var m = k * 2f * WeaponSurface.Spread(1, 2) * 1f; // half the narrower side is 1
        // Fired along +x: the sideways push runs along +z.
        var aim = WeaponSurface.Aim(new Vector3(0f, 1f, 10f), Vector3.Zero, root, building, 1, 2, scratch);
        EffectAsserts.Near(new Vector3(10f, j * 3f, 10f + m), aim);
        // From straight above the centre: no sideways push.
        aim = WeaponSurface.Aim(new Vector3(10f, 9f, 10f), Vector3.Zero, root, building, 1, 2, scratch);
        EffectAsserts.Near(new Vector3(10f, j * 3f, 10f), aim);
    }

    /// <summary>
    /// The cube's faces lie at x = -0.5 and 0.5, and the impact is pulled back 0.12 towards the
    /// start. From -5 that gives -0.5 - 0.12 = -0.62; from -0.5005 the near face is only 0.0005
    /// ahead and is passed over, so the far face gives 0.5 - 0.12 = 0.38.
    /// </summary>
    [Theory]
    [InlineData(-5f, true, -0.62f)]
    [InlineData(-5f, false, -0.62f)]   // unreadable: the entry into the bounds
    [InlineData(-0.55f, true, -0.55f)] // a hit 0.05 ahead gives the start point
    [InlineData(-0.5005f, true, 0.38f)] // hits at 0.001 or closer do not count: the far face
    public void Impact_meets_the_first_triangle_and_pulls_back(float fromX, bool readable, float hitX)
    {
        var root = Model(new Vector3(0f, -0.5f, 0f), Vector3.One);
        var cube = root.Children[0];
        if (!readable)
        {
            var mesh = new Mesh("Sealed cube");
            mesh.SetVertices(Primitives.Mesh(PrimitiveType.Cube).Vertices);
            mesh.SetTriangles(Primitives.Mesh(PrimitiveType.Cube).Triangles, 0);
            // Passing true gives up the readable copy of the mesh data, so no triangles can be
            // tested and nothing enters the cache.
            mesh.UploadMeshData(true);
            cube.GetComponent<MeshHolder>()!.Mesh = mesh;
        }
        var hit = WeaponSurface.Impact(new Vector3(fromX, 0f, 0f), new Vector3(0f, 0f, 0f), root, scratch);
        EffectAsserts.Near(new Vector3(hitX, 0f, 0f), hit);
        Assert.Equal(readable ? 1 : 0, WeaponSurface.CachedMeshes);
    }

    [Fact]
    public void A_hit_beyond_the_aim_counts_and_an_aim_at_the_start_is_returned_as_is()
    {
        var root = Model(new Vector3(5f, -0.5f, 0f), Vector3.One);
        // The near face is at 4.5, past the aim at 1, so the line is followed beyond the aim: 4.5
        // - 0.12 = 4.38.
        EffectAsserts.Near(new Vector3(4.38f, 0f, 0f), WeaponSurface.Impact(Vector3.Zero, new Vector3(1f, 0f, 0f), root, scratch));
        Assert.Equal(new Vector3(2f, 0f, 0.0005f), WeaponSurface.Impact(new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, 0.0005f), root, scratch));
        EffectAsserts.Near(new Vector3(0f, 0f, 3f), WeaponSurface.Impact(Vector3.Zero, new Vector3(0f, 0f, 3f), root, scratch));
    }

    [Fact]
    public void The_cache_keeps_its_first_copy_of_a_mesh()
    {
        var root = Model(Vector3.Zero, Vector3.One);
        var mesh = new Mesh("Slab");
        mesh.SetVertices(Primitives.Mesh(PrimitiveType.Cube).Vertices);
        mesh.SetTriangles(Primitives.Mesh(PrimitiveType.Cube).Triangles, 0);
        root.Children[0].GetComponent<MeshHolder>()!.Mesh = mesh;
        WeaponSurface.Impact(new Vector3(-5f, 0.5f, 0f), new Vector3(0f, 0.5f, 0f), root, scratch);
        // The same shot again finds the mesh already cached, so the count stays at 1.
        WeaponSurface.Impact(new Vector3(-5f, 0.5f, 0f), new Vector3(0f, 0.5f, 0f), root, scratch);
        Assert.Equal(1, WeaponSurface.CachedMeshes);
        WeaponSurface.Reset();
        Assert.Equal(0, WeaponSurface.CachedMeshes);
    }
}

/// <summary>The aim cache is emptied whenever a view builds its models anew, so a rebuilt view does not grow it.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class WeaponSurfaceViewTests : IDisposable
{
    readonly ViewFixture fixture = new();
    readonly List<Renderer> scratch = new();

    public void Dispose()
    {
        fixture.Dispose();
        // The theme mode is static, so the value set by the test would otherwise reach later
        // tests.
        ColorTheme.Mode = ColorThemeMode.Military;
    }

    int HitEveryModel(BattleView view)
    {
        var from = new Vector3(72f, 6f, 72f);
        foreach (var e in view.World.Entities)
        {
            if (view.ModelOf(e.id) is { } model) WeaponSurface.Impact(from, view.VisualPosition(e) + new Vector3(0f, 0.5f, 0f), model, scratch);
        }
        return WeaponSurface.CachedMeshes;
    }

    /// <summary>The view's aim at every model from one point, twice from its cache and once from a fresh walk.</summary>
    static void AimAtEveryModel(BattleView view)
    {
        var from = new Vector3(72f, 6f, 72f);
        var ids = view.World.Entities.Where(e => view.ModelOf(e.id) is not null).Select(e => e.id).ToList();
        Assert.NotEmpty(ids);
        // The first pass fills the model cache; the second, kept in the list, reads from it.
        foreach (var id in ids) view.CombatAim(from, Vector3.Zero, 1, id);
        var cached = ids.Select(id => view.CombatAim(from, Vector3.Zero, 1, id)).ToList();
        for (var i = 0; i < ids.Count; i++)
        {
            // Emptying the cache forces this aim to be worked out from the model again, and it
            // must equal the cached answer exactly.
            WeaponSurface.Reset();
            Assert.Equal(view.CombatAim(from, Vector3.Zero, 1, ids[i]), cached[i]);
        }
        // The resets above leave at most the last model cached, so the cache is filled again for
        // the caller's checks.
        foreach (var id in ids) view.CombatAim(from, Vector3.Zero, 1, id);
    }

    [Fact]
    public void Match_resets_and_theme_rebuilds_leave_the_cache_no_larger()
    {
        var world = Worlds.MissionOne();
        var view = fixture.Open(world);
        fixture.FramesUntilReady();
        var first = HitEveryModel(view);
        Assert.True(first > 0);

        AimAtEveryModel(view);
        Assert.True(WeaponSurface.CachedModels > 0);

        ColorTheme.Mode = ColorThemeMode.Cartoon;
        view.RebuildTheme();
        // Read before another frame runs, so the rebuild itself must have emptied both caches.
        Assert.Equal(0, WeaponSurface.CachedMeshes);
        Assert.Equal(0, WeaponSurface.CachedModels);
        fixture.FramesUntilReady();
        Assert.Equal(first, HitEveryModel(view));

        AimAtEveryModel(view);
        view = fixture.Open(world);
        Assert.Equal(0, WeaponSurface.CachedMeshes);
        Assert.Equal(0, WeaponSurface.CachedModels);
        fixture.FramesUntilReady();
        Assert.Equal(first, HitEveryModel(view));
    }
}
