/*
 * Compares aim points that WeaponSurface takes from its cache with those it finds after the cache
 * is emptied. The cache is static, so the constructor and Dispose both reset it to keep tests
 * apart. AimAt asks with the cache as it stands; FreshAim resets first and therefore throws away
 * the entries of all models. Cached answers have to be taken before FreshAim is called, or both
 * sides would come from a fresh walk.
 */
using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Tests.Effects;

/// <summary>Aim keeps each model's renderers between calls; every answer must equal a fresh walk of the model.</summary>
public sealed class WeaponSurfaceAimCacheTests : IDisposable
{
    readonly EffectHost fx = new();
    /// <summary>
    /// Aim fills this list with the target's renderers on each call, so a test that wants to keep
    /// them has to copy it.
    /// </summary>
    readonly List<Renderer> scratch = new();
    /// <summary>
    /// Lies below the ground the tanks stand on, so a result equal to it means that no surface was
    /// found.
    /// </summary>
    static readonly Vector3 Fallback = new(-1f, -2f, -3f);

    public WeaponSurfaceAimCacheTests() => WeaponSurface.Reset();

    public void Dispose()
    {
        WeaponSurface.Reset();
        fx.Dispose();
    }

    /// <summary>A hull with a turret on top, the turret offset and turned, so its box and the hull's differ.</summary>
    SceneObject Tank(Vector3 at)
    {
        var root = fx.Host.Scene.CreateObject("Target #7");
        root.Transform.Position = at;
        var hull = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, root);
        // The hull gets a mesh of its own, so the cases that reshape or destroy it leave the cubes
        // of turret and hatch alone.
        var own = new Mesh("Hull");
        own.SetVertices(Primitives.Mesh(PrimitiveType.Cube).Vertices);
        own.SetTriangles(Primitives.Mesh(PrimitiveType.Cube).Triangles, 0);
        hull.GetComponent<MeshHolder>()!.Mesh = own;
        hull.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        hull.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var turret = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, root);
        turret.Name = "Turret";
        turret.Transform.LocalScale = new Vector3(1f, 0.6f, 2.5f);
        turret.Transform.LocalPosition = new Vector3(0.3f, 1.3f, 0.8f);
        turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        // The hatch hangs on the turret, not the root, so turning or hiding the turret affects it
        // too, and changes two levels down are covered.
        var hatch = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, turret);
        hatch.Name = "Hatch";
        hatch.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        return root;
    }

    /// <summary>
    /// Shooter, fallback and the two numbers are fixed, so two answers can differ only through the
    /// model, the building flag or the cache.
    /// </summary>
    Vector3 AimAt(SceneObject root, bool building = false) => WeaponSurface.Aim(new Vector3(-6f, 1f, 4f), Fallback, root, building, 11, 7, scratch);

    Vector3 FreshAim(SceneObject root, bool building = false)
    {
        WeaponSurface.Reset();
        return AimAt(root, building);
    }

    /// <summary>
    /// The flag says whether the change must move the aim point by more than 0.001. This guards
    /// against a change that has no effect, for which a stale cache would pass unnoticed.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "still", false },
        { "moved", true },
        { "turned", true },
        { "turret turned", true },
        { "turret hidden", true },
        { "hatch raised", true },
        { "hull renderer off", true },
        { "hull holder gone", true },
        { "part added", true },
        { "rebuilt", true },
        { "mesh swapped", true },
        { "mesh reshaped", true },
        { "mesh destroyed", true },
        { "parent turned", true },
        { "moved and back", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_aim_equals_a_fresh_one_after_the_model_changed(string change, bool moves)
    {
        var root = Tank(new Vector3(10f, 0f, 5f));
        var before = AimAt(root);
        // The second call uses the entry made by the first, so the change below meets a cache that
        // is already in use.
        AimAt(root);
        var turret = root.FindChild("Turret")!;
        var hull = root.Children[0];
        switch (change)
        {
            case "moved": root.Transform.Position = new Vector3(12f, 0.5f, 3f); break;
            case "turned": root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f); break;
            case "turret turned": turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f); break;
            case "turret hidden": turret.SetActive(false); break;
            case "hatch raised": turret.FindChild("Hatch")!.Transform.LocalPosition = new Vector3(0f, 3f, 0f); break;
            case "hull renderer off": hull.GetComponent<MeshRenderer>()!.Enabled = false; break;
            case "hull holder gone": hull.GetComponent<MeshHolder>()!.Destroy(); break;
            case "part added":
                // The mast goes under the turret, so the root's own list of children stays the
                // same.
                var mast = Primitives.Create(fx.Host.Scene, PrimitiveType.Cube, turret);
                mast.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
                break;
            case "rebuilt":
                // The root object survives while its parts are replaced, so an entry found by root
                // must notice that its renderers are gone.
                hull.Destroy();
                turret.Destroy();
                Primitives.Create(fx.Host.Scene, PrimitiveType.Sphere, root).Transform.LocalScale = new Vector3(4f, 2f, 4f);
                break;
            case "mesh swapped":
                var big = Primitives.Mesh(PrimitiveType.Sphere);
                hull.GetComponent<MeshHolder>()!.Mesh = big;
                hull.Transform.LocalScale = new Vector3(5f, 5f, 5f);
                break;
            case "mesh reshaped":
                // The holder keeps the same Mesh object and only its vertices grow threefold, so
                // comparing mesh references would miss it.
                hull.GetComponent<MeshHolder>()!.Mesh!.SetVertices(Primitives.Mesh(PrimitiveType.Cube).Vertices.Select(v => v * 3f).ToArray());
                break;
            case "mesh destroyed": hull.GetComponent<MeshHolder>()!.Mesh!.Destroy(); break;
            case "parent turned":
                var carrier = fx.Host.Scene.CreateObject("Carrier");
                root.SetParent(carrier);
                // Stores an entry with the carrier already in place. After that only the carrier
                // turns, and the root's own local transform stays unchanged.
                AimAt(root);
                carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f);
                break;
            case "moved and back":
                root.Transform.Position = new Vector3(40f, 0f, 5f);
                // Moves the cached state to x = 40, so the way back is a real change and not a
                // repeat of the first answer.
                AimAt(root);
                root.Transform.Position = new Vector3(10f, 0f, 5f);
                break;
        }
        // The first call has to notice the change; the second shows that what it stored is right
        // as well.
        var first = AimAt(root);
        var cached = AimAt(root);
        EffectAsserts.Near(first, cached);
        // Asked before FreshAim empties the cache, so the building answer also comes from the kept
        // entry.
        var cachedBuilding = AimAt(root, true);
        Assert.Equal(moves, Vector3.Distance(cached, before) > 0.001f);
        EffectAsserts.Near(FreshAim(root), cached);
        EffectAsserts.Near(FreshAim(root, true), cachedBuilding);
        Assert.Equal(1, WeaponSurface.CachedModels);
    }

    /// <summary>
    /// The root moves every frame, turns in the first five of each ten, and the turret turns every
    /// seventh. This gives frames with movement alone as well as frames with several changes at
    /// once.
    /// </summary>
    [Fact]
    public void A_target_driving_and_turning_frame_by_frame_is_aimed_at_as_a_fresh_walk_aims()
    {
        var root = Tank(Vector3.Zero);
        var turret = root.FindChild("Turret")!.Transform;
        for (var frame = 0; frame < 40; frame++)
        {
            root.Transform.Position = new Vector3(0.37f * frame, 0f, 0.11f * frame);
            if (frame % 10 < 5) root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * frame);
            if (frame % 7 == 0) turret.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * frame);
            var cached = AimAt(root);
            var fresh = FreshAim(root);
            // FreshAim has just rebuilt the entry; this call uses it once more before the next
            // frame moves the model.
            AimAt(root);
            EffectAsserts.Near(fresh, cached);
        }
    }

    [Fact]
    public void The_scratch_list_holds_the_models_renderers_as_a_fresh_walk_gives_them()
    {
        var root = Tank(Vector3.Zero);
        // Adds a renderer that is not a mesh. It must be listed too, which makes four with hull,
        // turret and hatch.
        root.CreateChild("Smoke").AddComponent<ParticleSystem>();
        AimAt(root);
        AimAt(root);
        var cached = scratch.ToList();
        FreshAim(root);
        // Compares the order as well as the members of the two lists.
        Assert.Equal(scratch, cached);
        Assert.Equal(4, cached.Count);
    }

    /// <summary>
    /// No frame runs between Destroy and the next aim, so the entry must be seen as dead at once.
    /// The list is emptied too, so no destroyed renderers are left in it.
    /// </summary>
    [Fact]
    public void A_destroyed_target_gives_the_fallback_and_its_entry_goes()
    {
        var root = Tank(new Vector3(3f, 0f, 3f));
        Assert.NotEqual(Fallback, AimAt(root));
        root.Destroy();
        Assert.Equal(Fallback, AimAt(root));
        Assert.Empty(scratch);
        Assert.Equal(Fallback, FreshAim(root));

        // A model rebuilt for the same unit is a new object and gets its own entry.
        var rebuilt = Tank(new Vector3(3f, 0f, 3f));
        Assert.NotEqual(Fallback, AimAt(rebuilt));
        // Arguments are evaluated from left to right, so FreshAim fills the cache and AimAt then
        // answers from it.
        Assert.Equal(FreshAim(rebuilt), AimAt(rebuilt));
    }

    /// <summary>
    /// Without sweeping, 50 rounds of 10 destroyed models plus the 20 living ones would leave 520
    /// entries.
    /// </summary>
    [Fact]
    public void Entries_of_destroyed_models_are_swept_so_the_cache_stays_bounded()
    {
        var living = Enumerable.Range(0, 20).Select(i => Tank(new Vector3(i * 4f, 0f, 0f))).ToList();
        var peak = 0;
        for (var round = 0; round < 50; round++)
        {
            foreach (var m in living) AimAt(m);
            var dying = Enumerable.Range(0, 10).Select(i => Tank(new Vector3(i * 4f, 0f, 20f))).ToList();
            foreach (var m in dying) AimAt(m);
            foreach (var m in dying) m.Destroy();
            fx.Host.RunFrame();
            peak = Math.Max(peak, WeaponSurface.CachedModels);
        }
        // Only 20 models live at the time of the count, so a peak of 30 or more means dead entries
        // may linger for a while; the upper bound of 128 is what limits them.
        Assert.InRange(peak, 30, 128);
        foreach (var m in living) Assert.Equal(AimAt(m), FreshAim(m));
        WeaponSurface.Reset();
        Assert.Equal(0, WeaponSurface.CachedModels);
    }
}
