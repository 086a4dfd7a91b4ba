/*
 * Renders the combat effects and compares pixels to prove that they can be seen where they belong.
 * Two tests open a scenario in a battle view with Open and advance it with Play; the third builds
 * a small stage of its own. Each compares a picture with effects against one without, using
 * Frame.Differing for whole pictures and Brighter for single points. World positions become pixels
 * through the camera, so a picture and the positions checked in it must come from the same camera
 * placement.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Harness;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Effects;

/// <summary>The combat effects drawn by the battle view in a hidden window on SDL's offscreen driver.</summary>
[Collection(RenderedCollection.Name)]
public sealed class EffectRenderTests : IDisposable
{
    const int Width = 640, Height = 360;

    readonly WindowedHost host;
    /// <summary>
    /// Both are set by Open, so it must run before Play, Still, Effects or Screen.
    /// </summary>
    BattleView view = null!;
    ScenarioDriver driver = null!;

    public EffectRenderTests()
    {
        host = new WindowedHost(
            new HostSettings { ScreenWidth = Width, ScreenHeight = Height, InMemoryPreferences = true },
            new WindowSettings { Hidden = true, Multisample = 0, Title = "Corvel combat effects" }, new ManualClock());
    }

    public void Dispose() => host.Dispose();

    sealed record Frame(int W, int H, byte[] Rgba)
    {
        /// <summary>The mean colour of the 3 × 3 pixels around a screen point (0..255 a channel).</summary>
        public Vector3 Around(Vector3 screen)
        {
            int cx = (int)MathF.Floor(screen.X), cy = (int)MathF.Floor(screen.Y);
            var sum = Vector3.Zero;
            for (var y = cy - 1; y <= cy + 1; y++)
            {
                for (var x = cx - 1; x <= cx + 1; x++)
                {
                    // Points outside the picture are clamped to its edge, so the sum always has
                    // nine samples. Each pixel takes four bytes, row after row.
                    var i = (Math.Clamp(x, 0, W - 1) + Math.Clamp(y, 0, H - 1) * W) * 4;
                    sum += new Vector3(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
                }
            }
            return sum / 9f;
        }

        /// <summary>Pixels whose colour differs by more than the threshold (summed over r, g and b), where the filter allows.</summary>
        public int Differing(Frame other, int threshold, Func<int, int, bool>? where = null)
        {
            var n = 0;
            for (var i = 0; i < Rgba.Length; i += 4)
            {
                // Alpha is left out, so the largest possible difference is 3 × 255 = 765.
                var d = Math.Abs(Rgba[i] - other.Rgba[i]) + Math.Abs(Rgba[i + 1] - other.Rgba[i + 1]) + Math.Abs(Rgba[i + 2] - other.Rgba[i + 2]);
                // Turns the byte index back into a column and a row: with a width of 640, byte
                // 2564 is pixel 641, at column 1, row 1.
                if (d > threshold && (where is null || where(i / 4 % W, i / 4 / W))) n++;
            }
            return n;
        }

        /// <summary>
        /// Returns the frame itself, so a capture can be saved and kept in one expression.
        /// </summary>
        public Frame Save(string name)
        {
            ImageCodec.WritePng(Path.Combine(Worlds.OutFolder, name + ".png"), Rgba, W, H);
            return this;
        }
    }

    /// <summary>A view of the standard battle with the scenario's fixture, every model built and the camera on the fighting units.</summary>
    void Open(Scenario scenario, bool suppressed, float zoom)
    {
        // Lets one test open a second battle in the same host without the first one still being in
        // the scene.
        host.Scene.FindRoot("Battle session")?.Destroy();
        var world = new World(Worlds.Catalog, true, false);
        driver = new ScenarioDriver(scenario, world);
        // The fixture's units must be in the world before the view is initialized and before their
        // average position is taken.
        driver.SetUp();
        view = host.Scene.CreateObject("Battle session").CreateChild("Cinder Basin").AddComponent<BattleView>();
        view.Initialize(world);
        view.SuppressCombatEffects = suppressed;
        // The view gets ready over several syncs. The limit of 600 turns a view that never does
        // into a failed check and not an endless loop.
        for (var i = 0; i < 600 && !view.PresentationReady; i++) view.Sync(new HashSet<int>(), 1f / 60f, 1f);
        Assert.True(view.PresentationReady);
        var units = world.Entities.Where(e => e.Alive && !e.definition.Building && e.definition.damage > 0).ToList();
        // Looks at the mean position of the living armed units. A scenario without any would throw
        // here, because the average of nothing is undefined.
        view.Focus = new Vector3(units.Average(e => e.position.x), 0f, units.Average(e => e.position.z));
        view.Zoom = zoom;
        // Has to follow the focus and zoom, so that the first picture is already taken from there.
        view.SnapCamera();
    }

    /// <summary>
    /// Plays the match at 60 frames a second for the ticks (drawn only in the last one, to save time) and reads
    /// back the second frame after the last tick, while its shots fly and flash.
    /// </summary>
    Frame Play(int ticks)
    {
        (int W, int H, byte[] Rgba) frame = default;
        var world = view.World;
        for (var t = 0; t < ticks; t++)
        {
            // The scenario acts first, then the world ticks, and then the view turns the tick's
            // events into effects.
            driver.BeforeTick();
            world.Update();
            view.PresentEvents();
            view.Camera.Enabled = t == ticks - 1;
            for (var k = 0; k < 6; k++)
            {
                // Six frames of 1/60 s make up a tick of 0.1 s, and the last argument rises from
                // 1/6 to 1 across them. 60 ticks are thus 6 s of battle.
                view.Sync(new HashSet<int>(), 1f / 60f, (k + 1) / 6f);
                var drawn = WindowFrames.Render(host);
                // The second frame of the last tick is kept, but the other four still play.
                // Effects read after the call are therefore four frames further on than the
                // picture. At least one tick is needed for a picture.
                if (t == ticks - 1 && k == 1) frame = drawn;
            }
        }
        return new Frame(frame.W, frame.H, frame.Rgba!);
    }

    /// <summary>One more frame of the same moment of the match: the world does not tick.</summary>
    Frame Still()
    {
        view.Sync(new HashSet<int>(), 0f, 1f);
        var (w, h, rgba) = WindowFrames.Render(host);
        return new Frame(w, h, rgba);
    }

    (WeaponFireEffects Fire, ArtilleryEffects Bursts, BattleScars Scars) Effects()
    {
        var holder = view.SceneObject.FindChild(BattleView.WeaponFireName)!;
        return (holder.GetComponent<WeaponFireEffects>()!, holder.GetComponent<ArtilleryEffects>()!,
            view.SceneObject.FindChild(BattleView.BattleScarsName)!.GetComponent<BattleScars>()!);
    }

    Vector3 Screen(Vector3 world) => view.Camera.WorldToScreenPoint(world);

    /// <summary>The screen rectangle around a world box's corners, a few pixels wider.</summary>
    Rect ScreenRect(Bounds box)
    {
        // Starts from the opposite extremes, so the first corner replaces all four values.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            // The three bits of k choose the low or high side on X, Y and Z, which visits all
            // eight corners: k = 5 is high X, low Y, high Z.
            var corner = new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Screen(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return new Rect(min.X - 3f, min.Y - 3f, max.X - min.X + 6f, max.Y - min.Y + 6f);
    }

    [Fact]
    public void The_50_v_50_combat_shows_tracers_bursts_and_scars_and_none_when_suppressed()
    {
        var scenario = new Scenario { name = "effects_50v50", disable_ai = true, combat_static_50v50 = true };
        // The suppressed run comes first and gives the picture to compare with. The same scenario
        // is then played for the same 60 ticks with the same zoom.
        Open(scenario, suppressed: true, zoom: 12f);
        var plain = Play(60).Save("effects-50v50-suppressed");
        var (quietFire, quietBursts, quietScars) = Effects();
        // Suppressing must keep the effects from starting at all, not just hide them.
        Assert.Equal((0, 0, 0), (quietFire.Sequence, quietBursts.Started, quietScars.Count));

        Open(scenario, suppressed: false, zoom: 12f);
        var shown = Play(60).Save("effects-50v50");
        var (fire, bursts, scars) = Effects();
        Assert.True(fire.Sequence > 50, $"{fire.Sequence} shots");
        Assert.True(bursts.Started > 0, "no burst started");
        Assert.True(scars.Count > 0, "no scar stamped");
        Assert.True(shown.Differing(plain, 60) > 200, $"{shown.Differing(plain, 60)} pixels differ");

        // Lit shots: the muzzle or impact ends of the active shots are brighter than in the quiet frame.
        var active = fire.Pool.Where(s => s.active).ToList();
        var lit = active.Count(s => (s.muzzle && Brighter(shown, plain, Screen(s.from), 30f)) || (s.impact && Brighter(shown, plain, Screen(s.to), 30f)));
        Assert.True(lit > 0, $"none of {active.Count} active shots lights its ends");
        // Scars: the ground at the older scar centres is darker than in the quiet frame.
        var now = host.Time.EngineTime;
        // Marks whose start is less than 0.3 s past, or still to come, are left out. The two
        // pictures are swapped in the call below, so it counts places that became darker.
        var darker = Enumerable.Range(0, scars.Count).Where(i => scars.Slot(i).Timing.X < now - 0.3f)
            .Count(i => Brighter(plain, shown, Screen(scars.Centre(i)), 15f));
        Assert.True(darker > 0, "no scar darkens the ground");
        // Bursts: a running burst changes the frame around its point.
        var burning = bursts.Slots.Where(s => s!.Enabled).Count(s => (shown.Around(Screen(s!.Transform.Position)) - plain.Around(Screen(s.Transform.Position))).Length() > 20f);
        Assert.True(burning > 0, "no running burst changes the frame");
    }

    [Fact]
    public void The_missile_truck_combat_leaves_smoke_trails_behind_its_missiles()
    {
        var scenario = new Scenario { name = "effects_missile_truck", disable_ai = true, map_combat_performance = true, combat_unit = "missile_truck" };
        Open(scenario, suppressed: false, zoom: 22f);
        var trails = new List<MissileExhaust>();
        // Plays ten ticks at a time until a live trail has more than three particles, and gives up
        // after 120 ticks.
        for (var round = 0; round < 12 && trails.Count == 0; round++)
        {
            Play(10);
            trails = view.SceneObject.GetComponentsInChildren<MissileExhaust>().Where(t => !t.Finished && t.Smoke!.ParticleCount > 3).ToList();
        }
        Assert.NotEmpty(trails);
        Assert.All(trails, t => Assert.Equal(MissileExhaust.Profile.HeavyMissile, t.TrailProfile));

        // The same moment drawn again without the trails' smoke: the difference lies where the smoke is.
        var smoky = Still().Save("effects-missile-trails");
        // Takes in finished trails too, as their remaining smoke is still drawn and would
        // otherwise appear in both pictures.
        var systems = view.SceneObject.GetComponentsInChildren<MissileExhaust>().Select(t => t.Smoke!).Where(p => p.ParticleCount > 0).ToList();
        // The bounds are read before the smoke is switched off, while they still describe what the
        // first picture shows.
        var boxes = systems.Select(p => p.Bounds).ToList();
        foreach (var p in systems) p.Enabled = false;
        var clear = Still().Save("effects-missile-trails-hidden");
        var differing = smoky.Differing(clear, 30);
        Assert.True(differing > 30, $"{differing} pixels differ");
        // Nearly every changed pixel lies within the screen rectangle of some trail's bounds.
        var rects = boxes.Select(ScreenRect).ToList();
        var inside = smoky.Differing(clear, 30, (x, y) => rects.Any(r => r.Contains(new Vector2(x, y))));
        // Four out of five changed pixels must lie on a trail; the rest may fall outside the
        // rectangles.
        Assert.True(inside >= differing * 0.8f, $"{inside} of {differing} changed pixels lie on the trails");
    }

    [Fact]
    public void Each_effect_shader_draws_its_effect_where_it_belongs()
    {
        var stage = host.Scene.CreateObject("Stage");
        var eye = stage.CreateChild("Camera");
        eye.Transform.SetPositionAndRotation(new Vector3(0f, 9f, -9f), Rotation.Euler(45f, 0f, 0f));
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.3f, 0.3f, 0.3f, 1f);
        var ground = Primitives.Create(host.Scene, PrimitiveType.Plane, stage);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 4f);
        Vector3 ScreenOf(Vector3 p) => camera.WorldToScreenPoint(p);
        // Taken with the ground in place but before any effect exists, so later differences come
        // from the effects.
        var before = Capture();

        var holder = stage.CreateChild("Weapon fire effects");
        var fire = holder.AddComponent<WeaponFireEffects>();
        fire.Warm(camera);
        var bursts = holder.AddComponent<ArtilleryEffects>();
        var scars = stage.CreateChild("Scars").AddComponent<BattleScars>();
        scars.Stamp(new Vector3(4f, 0f, -3f), 2.4f, 0f);
        bursts.Burst(new Vector3(-4f, 0.08f, 3f), true, 1.35f);
        var fighter = stage.CreateChild("Fighter #1");
        fighter.Transform.Position = new Vector3(-5f, 3f, -2f);
        var exhaust = FighterExhaust.Build(fighter, false, 0);
        exhaust.SetFlight(true, true, false);
        var contrails = fighter.GetComponent<AircraftContrails>()!;
        contrails.SetFlight(true, true);
        // Flies the fighter 4 units forward over 20 drawn frames, giving the exhaust and contrails
        // a path to form along. The burst and the scar age during the same frames.
        for (var i = 0; i < 20; i++)
        {
            fighter.Transform.Position += new Vector3(0f, 0f, 0.2f);
            Capture();
        }
        // Fired after the flight, just before the last capture, so the shot is still fresh in that
        // picture.
        fire.Fire(new Vector3(-6f, 1f, -1f), new Vector3(6f, 1f, -1f), true, true, true);
        var marker = stage.CreateChild("Move acknowledgement");
        marker.Transform.Position = new Vector3(2f, 0.15f, 2f);
        var ring = marker.AddComponent<CommandMarker>();
        ring.Initialize(false, 0f, false);
        var after = Capture();
        after.Save("effects-close-up");
        before.Save("effects-close-up-empty");

        var shot = fire.Pool[0];
        // The head moves in a straight line from muzzle to target. The share of the flight time
        // gone by is held between 0 and 1, so it stops at the target.
        var head = shot.from + (shot.to - shot.from) * Maths.Clamp01((host.Time.EngineTime - shot.started) / shot.flight);
        Assert.True(Brighter(after, before, ScreenOf(head), 60f), "no tracer at its head");
        Assert.True(Brighter(after, before, ScreenOf(shot.from), 60f), "no muzzle flash");
        Assert.True(Brighter(after, before, ScreenOf(new Vector3(-4f, 1.2f, 3f)), 60f), "no burst");
        // The pictures are swapped, because a scar darkens the ground.
        Assert.True(Brighter(before, after, ScreenOf(new Vector3(4f, 0.042f, -3f)), 60f), "no scar");
        // The fighter flies towards +Z, so its flame is looked for 0.3 behind the nozzle. The
        // contrail below is checked 1.5 behind in the same way.
        Assert.True(Brighter(after, before, ScreenOf(exhaust.Nozzles[0].Position + new Vector3(0f, 0f, -0.3f)), 30f), "no flame");
        // The ring has radius 1 in local space, so the scale gives its present radius and this is
        // its leftmost point.
        var rim = marker.Transform.Position + new Vector3(-marker.Transform.LocalScale.X, 0f, 0f);
        var teal = after.Around(ScreenOf(rim)) - before.Around(ScreenOf(rim));
        // Green must rise by more than 30 and by at least 20 more than red, which a white or amber
        // ring would not do.
        Assert.True(teal.Y > 30f && teal.Y > teal.X + 20f, $"no friendly ring: {teal}");
        var trail = contrails.Trails[0].Transform.Position + new Vector3(0f, 0f, -1.5f);
        Assert.True(Brighter(after, before, ScreenOf(trail), 30f), "no contrail");

        Frame Capture()
        {
            var (w, h, rgba) = WindowFrames.Render(host);
            return new Frame(w, h, rgba);
        }
    }

    static bool Brighter(Frame a, Frame b, Vector3 screen, float by)
    {
        // Refuses points behind the camera or so near the border that the 3 × 3 block would leave
        // the picture. They count as not brighter, so an unseen effect cannot pass a check.
        if (screen.Z <= 0f || screen.X < 1f || screen.Y < 1f || screen.X > a.W - 2 || screen.Y > a.H - 2) return false;
        var x = a.Around(screen);
        var y = b.Around(screen);
        // Compares the sum of the three channels, so a limit of 60 means a mean rise of 20 in
        // each.
        return x.X + x.Y + x.Z - (y.X + y.Y + y.Z) > by;
    }
}
