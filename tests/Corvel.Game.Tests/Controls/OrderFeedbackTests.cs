/*
 * Issues orders straight to a played session, without a window, and compares the world's answer
 * with what the player sees and hears. Played starts the session, Put adds entities to its world,
 * and Sounds listens to the audio while an order is issued and hands back the rounded volumes with
 * the verdict. The volume is what tells the confirmation clip from the error clip. The later tests
 * cover airfield and pad lookups, landing, demolition and cancelling.
 */
using Corvel.Engine;
using Corvel.Game.Audio;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>What an order gives back: the notice, the sounds and the marker, and the small ground-point lookups.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class OrderFeedbackTests
{
    // The confirmation and the error clip as the mixer plays them (the voice lines are optional clips, absent here).
    static readonly float CommandVolume = MathF.Round(0.42f * TacticalAudio.MasterGain, 2);
    /// <summary>
    /// Rounded to two decimals like the volumes in Sounds, so that the two can be compared for
    /// equality.
    /// </summary>
    static readonly float ErrorVolume = MathF.Round(0.28f * TacticalAudio.MasterGain, 2);

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    static SessionHost Played()
    {
        var s = new SessionHost();
        s.Play();
        return s;
    }

    /// <summary>The volumes of the sounds an order plays.</summary>
    static List<float> Sounds(SessionHost s, Func<bool> issue, out bool accepted)
    {
        // Listens only while issue runs, so sounds from setup or earlier steps are not counted.
        // The handler is removed even if issue throws, and accepted carries the result of the
        // order.
        var volumes = new List<float>();
        TacticalAudio audio = s.Session.TacticalAudio!;
        void Heard(TacticalAudio.PlayedSound p) => volumes.Add(MathF.Round(p.Volume, 2));
        audio.Played += Heard;
        try
        {
            accepted = issue();
        }
        finally
        {
            audio.Played -= Heard;
        }
        return volumes;
    }

    static int[] RangerIds(World w) => [.. w.Entities.Where(e => e.team == 0 && e.definition.id == "ranger").Select(e => e.id)];

    /// <summary>
    /// The three Attack rows differ in their target: AttackLiving has a living turret,
    /// AttackDeadRemembered one seen and then killed, and AttackGone an id that no entity has.
    /// </summary>
    public enum Row { Stop, Move, ForcedMove, MoveByEntity, AttackLiving, AttackDeadRemembered, AttackGone, AttackMove, Refused }

    [Theory]
    [InlineData(Row.Stop)]
    [InlineData(Row.Move)]
    [InlineData(Row.ForcedMove)]
    [InlineData(Row.MoveByEntity)]
    [InlineData(Row.AttackLiving)]
    [InlineData(Row.AttackDeadRemembered)]
    [InlineData(Row.AttackGone)]
    [InlineData(Row.AttackMove)]
    [InlineData(Row.Refused)]
    public void Each_order_shows_the_world_s_answer_and_gives_its_sounds_and_marker(Row row)
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        World w = session.World!;
        int[] rangers = RangerIds(w);
        Entity? target = null;
        Order order = row switch
        {
            Row.Stop => new Order { action = "stop", ids = rangers },
            Row.Move or Row.ForcedMove => new Order { action = "move", moveStyle = MoveStyle.Assault, ids = rangers, x = 30f, z = 26f },
            Row.MoveByEntity => new Order { action = "move", moveStyle = MoveStyle.Assault, entity = rangers[0], x = 30f, z = 26f },
            Row.AttackMove => new Order { action = "attack_move", ids = rangers, x = 34f, z = 28f },
            Row.Refused => new Order { action = "move", moveStyle = MoveStyle.Assault, ids = [1], x = 30f, z = 26f },
            _ => new Order { action = "attack", ids = rangers },
        };
        if (row is Row.AttackLiving or Row.AttackDeadRemembered or Row.AttackGone)
        {
            target = w.Put("turret", 1, 26f, 24f);
            // The height shows up in the expected marker position: 0.4 plus the usual 0.15 above
            // ground gives 0.55.
            target.height = 0.4f;
            // Has to run while the turret is alive, so that it is remembered as seen when its hp
            // drops to 0 below.
            w.Reveal();
            order.target = row == Row.AttackGone ? 999 : target.id;
            if (row == Row.AttackDeadRemembered) target.hp = 0;
        }
        // A first move to the same point makes the order under test a repeat, and the repeat is
        // what turns it into a forced move.
        if (row == Row.ForcedMove) session.Issue(new Order { action = "move", moveStyle = MoveStyle.Assault, ids = rangers, x = 30f, z = 26f });
        s.Step(1f); // past the voice line's cool-down

        if (row == Row.AttackDeadRemembered)
        {
            // Still pickable by the memory of seen structures, not as an enemy target.
            Vector3 p = session.View!.Camera.WorldToScreenPoint(session.View.VisualPosition(target!) + new Vector3(0f, 0.75f, 0f));
            Assert.Equal(target!.id, session.View.Pick(new Vector2(p.X, p.Y)));
            Assert.Equal(0, session.View.PickEnemy(new Vector2(p.X, p.Y), 0));
        }
        // Taken after the setup order, so that Assert.Same below means that the tested order
        // placed no new marker.
        SceneObject? before = session.View!.CommandMarkerObject;
        List<float> sounds = Sounds(s, () => session.Issue(order), out bool accepted);
        Assert.Equal(w.LastMessage, session.Notice);
        SceneObject? marker = session.View.CommandMarkerObject;
        CommandMarker? look = marker?.GetComponent<CommandMarker>();

        switch (row)
        {
            case Row.Stop:
                Assert.True(accepted);
                Assert.Contains(CommandVolume, sounds);
                Assert.DoesNotContain(ErrorVolume, sounds);
                Assert.Same(before, marker);
                break;
            case Row.Move or Row.ForcedMove or Row.MoveByEntity:
                Assert.True(accepted);
                // An accepted move plays neither the confirmation nor the error clip, unlike the
                // stop and attack rows.
                Assert.DoesNotContain(CommandVolume, sounds);
                Assert.DoesNotContain(ErrorVolume, sounds);
                Assert.Equal("Move acknowledgement", marker!.Name);
                Assert.Equal(new Vector3(30f, 0.15f, 26f), marker.Transform.Position);
                // A move marker has no target radius, and its forced flag is set only for the
                // repeated order.
                Assert.Equal((false, 0f, row == Row.ForcedMove), (look!.Attack, look.TargetRadius, look.ForcedMove));
                if (row == Row.ForcedMove) Assert.Equal("Emergency retreat: units keep moving while returning fire.", session.Notice);
                break;
            case Row.AttackLiving:
                Assert.True(accepted);
                Assert.Contains(CommandVolume, sounds);
                Assert.DoesNotContain(ErrorVolume, sounds);
                Assert.Equal("Attack acknowledgement", marker!.Name);
                Assert.Equal(new Vector3(26f, 0.55f, 24f), marker.Transform.Position);
                Assert.Equal((true, target!.definition.radius, false), (look!.Attack, look.TargetRadius, look.ForcedMove));
                break;
            case Row.AttackMove:
                Assert.True(accepted);
                Assert.Contains(CommandVolume, sounds);
                Assert.DoesNotContain(ErrorVolume, sounds);
                Assert.Equal("Attack acknowledgement", marker!.Name);
                Assert.Equal(new Vector3(34f, 0.15f, 28f), marker.Transform.Position);
                break;
            case Row.AttackDeadRemembered or Row.AttackGone or Row.Refused:
                Assert.False(accepted);
                // Exactly one sound, the error clip, and the marker from before stays in place.
                Assert.Equal([ErrorVolume], sounds);
                Assert.Same(before, marker);
                break;
        }
    }

    /// <summary>
    /// The limit is inclusive: a point 0.8 beyond the radius still finds the airfield and one 0.81
    /// beyond it does not. Both lookups must agree.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(0.81f, false)]
    public void An_airfield_is_found_within_its_radius_and_0_8(float beyond, bool found)
    {
        using SessionHost s = Played();
        Entity field = s.Session.World!.Put("airfield", 0, 60f, 60f);
        var p = new Point(60f + field.definition.radius + beyond, 60f);
        Assert.Equal(found ? field : null, s.Session.AirfieldAt(p));
        Assert.Equal(found ? field : null, s.Session.FriendlyStructureAt(p));
    }

    [Fact]
    public void A_point_between_two_pads_goes_to_the_lower_pad_and_no_airfield_has_no_pad()
    {
        using SessionHost s = Played();
        Entity field = s.Session.World!.Put("airfield", 0, 60f, 60f);
        Point p0 = World.PadPosition(field, 0), p1 = World.PadPosition(field, 1), p3 = World.PadPosition(field, 3);
        // The midpoint is equally far from pads 0 and 1, so the tie has to go to the lower number.
        Assert.Equal(0, BattleSession.AirfieldPadAt(field, new Point((p0.x + p1.x) / 2f, (p0.z + p1.z) / 2f)));
        Assert.Equal(3, BattleSession.AirfieldPadAt(field, p3));
        Assert.Equal(-1, BattleSession.AirfieldPadAt(null, p3));
    }

    [Fact]
    public void Landing_with_only_helicopters_selected_does_nothing_and_fixed_wing_aircraft_land()
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        World w = session.World!;
        Entity field = w.Put("airfield", 0, 60f, 60f);
        Entity heli = w.Put("helicopter", 0, 50f, 50f);
        Entity fighter = w.Put("fighter", 0, 52f, 50f);
        session.Selected.Clear();
        session.Selected.Add(heli.id);
        int accepted = w.Accepted;
        // Returns false without sending an order, which is why the accepted count is unchanged.
        Assert.False(session.TryLandAt(field.position));
        Assert.Equal(accepted, w.Accepted);
        // The helicopter stays selected: one fixed-wing aircraft in a mixed selection is enough
        // for a landing.
        session.Selected.Add(fighter.id);
        session.ShowCommands = true;
        Assert.True(session.TryLandAt(World.PadPosition(field, 3)));
        Assert.Equal((field.id, 3), (fighter.landingAirfield, fighter.landingPad));
        // A successful landing also closes the command dock.
        Assert.False(session.ShowCommands);
    }

    [Fact]
    public void Demolishing_the_Command_Core_is_refused_and_keeps_the_selection_and_cancel_ends_the_modes()
    {
        using SessionHost s = Played();
        BattleSession session = s.Session;
        World w = session.World!;
        // The refusal leaves the Command Core, id 1, selected; passing null is refused as well and
        // does not throw.
        Assert.False(session.DemolishSelected(w.Get(1)));
        Assert.Equal([1], session.Selection());
        Assert.False(session.DemolishSelected(null));

        session.Selected.Clear();
        session.Selected.UnionWith(RangerIds(w));
        session.Placing = "turret";
        // Arms all three modes at once, so a single cancel has to clear each of them.
        session.AttackOrder = session.BoxSelectionArmed = true;
        session.CancelSelectedOrders();
        Assert.Equal((null, false, false), (session.Placing, session.AttackOrder, session.BoxSelectionArmed));
        Assert.Equal(w.LastMessage, session.Notice);
        session.Home();
        Assert.Equal(BattleView.DefaultFocus, session.View!.Focus);
    }
}
