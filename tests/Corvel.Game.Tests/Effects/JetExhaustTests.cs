/*
 * Exercises the flames, take-off smoke and contrails of a fighter in a scene whose frames are
 * stepped by hand. FighterExhaust.Build hangs the nozzles and clouds on the root and also puts an
 * AircraftContrails component there, which the tests fetch from the root. SetFlight only hands
 * over the flight state; the tests step the host before they read what became of it. xUnit creates
 * the class anew for each test case, so no particles or smoothed speeds carry over from one case
 * to the next.
 */
using Corvel.Engine;
using Corvel.Game.Effects;

namespace Corvel.Game.Tests.Effects;

public sealed class JetExhaustTests : IDisposable
{
    readonly EffectHost fx = new();
    readonly SceneObject root;

    public JetExhaustTests() => root = fx.Host.Scene.CreateObject("Fighter #5");

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The two rows pin the layouts of fighter and bomber. Contrails start a little behind the
    /// nozzles: 0.10 for the fighter (-1.48 to -1.58) and 0.12 for the bomber (-1.13 to -1.25).
    /// Index 0 is the left side at -x and index 1 the right side at +x.
    /// </summary>
    [Theory]
    [InlineData(false, 0.34f, 0.29f, -1.48f, -1.58f, 0.38f)]
    [InlineData(true, 0.53f, 0.22f, -1.13f, -1.25f, 0.44f)]
    public void Build_places_two_flames_two_smoke_clouds_and_two_contrails(bool bomber, float x, float y, float z, float trailZ, float width)
    {
        var exhaust = FighterExhaust.Build(root, bomber, 0);
        var contrails = root.GetComponent<AircraftContrails>()!;
        Assert.Equal(["Jet Flame L", "Jet Flame R"], exhaust.Nozzles.Select(n => n.SceneObject.Name));
        Assert.Equal(["Takeoff smoke L", "Takeoff smoke R"], exhaust.Clouds.Select(c => c.SceneObject.Name));
        Assert.Equal(["White contrail L", "White contrail R"], contrails.Trails.Select(t => t.SceneObject.Name));
        Assert.Equal(new Vector3(-x, y, z), exhaust.Nozzles[0].LocalPosition);
        Assert.Equal(new Vector3(x, y, z), exhaust.Nozzles[1].LocalPosition);
        Assert.Equal(new Vector3(-x, y, z), exhaust.Clouds[0].Transform.LocalPosition);
        // The nozzles and clouds are turned to blow towards -z. The comparison has a tolerance
        // because a rotated vector carries rounding, while the positions above are compared
        // exactly.
        EffectAsserts.Near(new Vector3(0f, 0f, -1f), exhaust.Nozzles[0].Forward);
        EffectAsserts.Near(new Vector3(0f, 0f, -1f), exhaust.Clouds[1].Transform.Forward);
        Assert.Equal(new Vector3(x, y, trailZ), contrails.Trails[1].Transform.LocalPosition);
        Assert.All(contrails.Trails, t =>
        {
            Assert.Equal(width, t.WidthMultiplier);
            Assert.False(t.Emitting);
            Assert.Same(AircraftContrails.SharedMaterial, t.Material);
            Assert.Equal(LightProbeUsage.Off, t.LightProbeUsage);
        });
        Assert.Equal(AircraftContrails.MaterialName, AircraftContrails.SharedMaterial!.Name);
        // Nothing burns straight after Build; the nozzles stay inactive until a flight state is
        // set and a frame runs.
        Assert.All(exhaust.Nozzles, n => Assert.False(n.SceneObject.ActiveSelf));
        Assert.All(exhaust.Flames, f => Assert.Equal((32, 110f), (f.Main.MaxParticles, f.Emission.RateOverTime.Constant)));
    }

    /// <summary>
    /// Team 0 gets the blue flame, while teams 1 and 2 share one orange-red. The colour is read at
    /// the start of a particle's life.
    /// </summary>
    [Theory]
    [InlineData(0, 0.08f, 0.48f, 1f)]
    [InlineData(1, 1f, 0.1f, 0.025f)]
    [InlineData(2, 1f, 0.1f, 0.025f)]
    public void The_player_s_flames_burn_blue_and_the_enemy_s_orange_red(int team, float r, float g, float b)
    {
        var exhaust = FighterExhaust.Build(root, false, team);
        Assert.Equal(new Color(r, g, b, 0.95f), exhaust.Flames[0].ColorOverLifetime.Color.Evaluate(0f, 0f));
    }

    /// <summary>
    /// The state text only labels the row. Flames depend on airborne alone, smoke on takeoff, so
    /// "flying" has flames without smoke.
    /// </summary>
    [Theory]
    [InlineData("flying", true, false)]
    [InlineData("takeoff", true, true)]
    [InlineData("parked", false, false)]
    [InlineData("landing", false, false)]
    public void Flames_and_take_off_smoke_follow_the_flight(string state, bool airborne, bool takeoff)
    {
        var exhaust = FighterExhaust.Build(root, false, 0);
        exhaust.SetFlight(airborne, true, takeoff);
        fx.Host.Step();
        Assert.All(exhaust.Nozzles, n => Assert.Equal(airborne, n.SceneObject.ActiveSelf));
        Assert.All(exhaust.Flames, f => Assert.Equal(airborne, f.IsPlaying));
        // Smoke is switched through its emission rate, 38 puffs a second or 0, whereas the flames
        // are switched through the active state of their nozzles.
        Assert.All(exhaust.Clouds, c => Assert.Equal(takeoff ? 38f : 0f, c.Emission.RateOverTime.Constant));
        // Particles need time to appear: at 1/60 s a frame, 30 frames are 0.5 s, enough for about
        // 19 puffs at a rate of 38.
        fx.Host.Steps(30);
        Assert.All(exhaust.Flames, f => Assert.Equal(airborne, f.ParticleCount > 0));
        Assert.All(exhaust.Clouds, c => Assert.Equal(takeoff, c.ParticleCount > 0));
        Assert.NotNull(state);
    }

    /// <summary>
    /// The limit itself still counts as flight: 10 units keep the flames and 11 clear them. Without
    /// the clearing, a repositioned aircraft would leave its old particles behind at the place it
    /// came from.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(11f, false)]
    public void A_jump_of_more_than_10_units_clears_the_flames_for_one_frame(float jump, bool kept)
    {
        var exhaust = FighterExhaust.Build(root, false, 0);
        exhaust.SetFlight(true, true, true);
        // Flames and smoke must exist before the jump, or a particle count of 0 afterwards would
        // prove nothing.
        fx.Host.Steps(20);
        root.Transform.Position += new Vector3(jump, 0f, 0f);
        fx.Host.Step();
        Assert.All(exhaust.Nozzles, n => Assert.Equal(kept, n.SceneObject.ActiveSelf));
        Assert.All(exhaust.Clouds, c => Assert.Equal(kept, c.ParticleCount > 0));
        // The root stands still in this frame, so the distance is back under the limit and the
        // nozzles light again without another SetFlight.
        fx.Host.Step();
        Assert.All(exhaust.Nozzles, n => Assert.True(n.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Disabling_the_exhaust_puts_everything_out()
    {
        var exhaust = FighterExhaust.Build(root, false, 1);
        exhaust.SetFlight(true, true, true);
        fx.Host.Steps(10);
        // The flight state still says airborne and taking off, so disabling must override it. The
        // smoke is removed at once, not left to fade out.
        exhaust.Enabled = false;
        fx.Host.Step();
        Assert.All(exhaust.Nozzles, n => Assert.False(n.SceneObject.ActiveSelf));
        Assert.All(exhaust.Clouds, c => Assert.Equal(0, c.ParticleCount));
    }

    /// <summary>
    /// Builds the exhaust only for the contrails it attaches to the root. The tests then call
    /// SetFlight on the contrails themselves, so the exhaust's own flight state stays unset.
    /// </summary>
    AircraftContrails Contrails()
    {
        FighterExhaust.Build(root, false, 0);
        return root.GetComponent<AircraftContrails>()!;
    }

    /// <summary>Flies level along x at the speed for the frames, then returns the smoothed speed.</summary>
    float Fly(AircraftContrails contrails, float speed, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // At 10 units a second this is 1/6 unit a frame, far below the distance that counts as
            // a jump.
            root.Transform.Position += new Vector3(speed / 60f, 0f, 0f);
            fx.Host.Step();
        }
        return contrails.FlightSpeed;
    }

    /// <summary>
    /// The speed is smoothed, so it needs 120 frames (2 s) to come within 0.01 of 10, where the
    /// lifetime is within 0.001 of 0.8 s. Doubling the speed then gives exactly 0.8, which shows
    /// the cap.
    /// </summary>
    [Fact]
    public void Contrails_grow_with_speed_up_to_0_8_s_and_form_only_above_0_25()
    {
        var contrails = Contrails();
        contrails.SetFlight(true, true);
        EffectAsserts.Near(10f, Fly(contrails, 10f, 120), 0.01f);
        Assert.All(contrails.Trails, t =>
        {
            EffectAsserts.Near(0.8f, t.Lifetime, 1e-3f);
            Assert.True(t.Emitting);
            Assert.True(t.PositionCount > 2);
        });
        Fly(contrails, 20f, 120);
        Assert.All(contrails.Trails, t => Assert.Equal(0.8f, t.Lifetime));
        // The smoothed speed has to fall from about 20 to below 0.25, hence the longer run of 240
        // frames.
        Fly(contrails, 0.1f, 240);
        Assert.All(contrails.Trails, t => Assert.False(t.Emitting));
    }

    [Fact]
    public void Contrails_do_not_form_on_the_ground_or_hidden_and_a_jump_clears_them()
    {
        var contrails = Contrails();
        contrails.SetFlight(false, true);
        Fly(contrails, 10f, 30);
        Assert.All(contrails.Trails, t => Assert.False(t.Emitting));
        contrails.SetFlight(true, true);
        Fly(contrails, 10f, 30);
        Assert.All(contrails.Trails, t => Assert.True(t.Emitting));
        // A jump of 10.5 units in one frame would otherwise read as 630 units a second. The speed
        // restarts from 0 instead, and that also stops the emission.
        root.Transform.Position += new Vector3(10.5f, 0f, 0f);
        fx.Host.Step();
        Assert.Equal(0f, contrails.FlightSpeed);
        Assert.All(contrails.Trails, t => Assert.False(t.Emitting));
        // Hidden is stricter than grounded: the trails are disabled and lose their points, even
        // though the aircraft keeps moving.
        contrails.SetFlight(true, false);
        Fly(contrails, 10f, 5);
        Assert.All(contrails.Trails, t => Assert.Equal((false, 0), (t.Enabled, t.PositionCount)));
    }

    /// <summary>
    /// One unit in no time has no finite speed, so the update must keep the old value. UpdateFlight
    /// is called directly to pass a frame time of 0.
    /// </summary>
    [Fact]
    public void A_frame_time_of_0_leaves_the_speed_as_it_was()
    {
        var contrails = Contrails();
        contrails.SetFlight(true, true);
        var speed = Fly(contrails, 10f, 60);
        root.Transform.Position += new Vector3(1f, 0f, 0f);
        contrails.UpdateFlight(0f);
        Assert.Equal(speed, contrails.FlightSpeed);
    }
}
