/*
 * Checks which entity a click at a given pixel resolves to, and how long an order marker lives.
 * Open builds an empty, fully seen world with a settled camera, because the pixel arithmetic holds
 * only while the camera stands still. PickPoint projects an entity to the pixel that distances are
 * measured from, and AtDistances finds a click at chosen distances from two such pixels. The tests
 * then pass that click to Pick or PickEnemy and compare the returned id, where 0 means nothing was
 * hit.
 */
using Corvel.Engine;
using Corvel.Game.Effects;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Controls;

/// <summary>Screen-space picking against the drawn models and the one order marker.</summary>
public sealed class PickingTests
{
    /// <summary>A view over an empty world with every cell seen, the camera snapped over (40, 40).</summary>
    static ViewFixture Open()
    {
        var f = new ViewFixture();
        World w = Worlds.Empty();
        // Team 0 sees every cell, so sight cannot hide an entity unless a test clears this array
        // again.
        Array.Fill(w.Visible[0], true);
        f.Open(w);
        f.View.Focus = new Vector3(40f, 0f, 40f);
        // Snapping puts the camera at the new focus at once; a camera still gliding would shift
        // the projected points between calls.
        f.View.SnapCamera();
        return f;
    }

    /// <summary>
    /// Distances run from a point above the entity's base, 0.75 up for structures and 0.5 for
    /// units. If picking measured from other heights, the pixel limits in these tests would no
    /// longer hold.
    /// </summary>
    static Vector2 PickPoint(BattleView v, Entity e)
    {
        Vector3 p = v.Camera.WorldToScreenPoint(v.VisualPosition(e) + new Vector3(0f, e.definition.Building ? 0.75f : 0.5f, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point at distance ra from a and rb from b (the circles must meet).</summary>
    static Vector2 AtDistances(Vector2 a, float ra, Vector2 b, float rb)
    {
        float d = Vector2.Distance(a, b);
        Assert.InRange(d, MathF.Abs(ra - rb), ra + rb);
        // Two-circle intersection: along is the distance from a, on the line to b, at which the
        // two circles cross, and h is the offset sideways. With ra 27, rb 10 and d 30, along is
        // (729 - 100 + 900) / 60 = 25.5 and h is about 8.9.
        float along = (ra * ra - rb * rb + d * d) / (2f * d);
        // Rounding can push the difference just below zero when the circles only touch; the clamp
        // keeps the root from giving NaN.
        float h = MathF.Sqrt(MathF.Max(0f, ra * ra - along * along));
        Vector2 u = (b - a) / d;
        return a + u * along + new Vector2(-u.Y, u.X) * h;
    }

    [Fact]
    public void A_unit_27_px_away_beats_a_structure_10_px_away()
    {
        using ViewFixture f = Open();
        Entity structure = f.World.Put("turret", 0, 40f, 40f);
        Entity unit = f.World.Put("ranger", 0, 41.2f, 40f);
        f.World.Reveal();
        Vector2 p = AtDistances(PickPoint(f.View, unit), 27f, PickPoint(f.View, structure), 10f);
        Assert.Equal(unit.id, f.View.Pick(p));
        // The structure stays 10 px away while the unit moves from 27 to 28.5 px, so the unit's
        // reach must end between the two.
        Vector2 q = AtDistances(PickPoint(f.View, unit), 28.5f, PickPoint(f.View, structure), 10f);
        Assert.Equal(structure.id, f.View.Pick(q));
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(104.9f, true)]
    [InlineData(110f, false)]
    public void A_structure_is_picked_within_105_px(float pixels, bool picked)
    {
        using ViewFixture f = Open();
        Entity structure = f.World.Put("turret", 0, 40f, 40f);
        Vector2 p = PickPoint(f.View, structure) + new Vector2(pixels, 0f);
        Assert.Equal(picked ? structure.id : 0, f.View.Pick(p));
    }

    /// <summary>
    /// At a fifth, the structure's 50 px count as 10 and beat the unit's 30, although the unit is
    /// nearer on screen.
    /// </summary>
    [Fact]
    public void PickEnemy_ranks_structures_at_a_fifth_of_their_distance_with_units_on_one_scale()
    {
        using ViewFixture f = Open();
        Entity structure = f.World.Put("turret", 1, 40f, 40f);
        Entity unit = f.World.Put("ranger", 1, 43f, 40f);
        Entity own = f.World.Put("ranger", 0, 40f, 50f);
        f.World.Reveal();
        Vector2 p = AtDistances(PickPoint(f.View, structure), 50f, PickPoint(f.View, unit), 30f);
        Assert.Equal(structure.id, f.View.PickEnemy(p, 0));
        // A point 200 px above the own unit is out of reach of both enemies, so the answer is 0.
        Assert.Equal(0, f.View.PickEnemy(PickPoint(f.View, own) + new Vector2(0f, 200f), 0));
        Assert.NotEqual(own.id, f.View.PickEnemy(PickPoint(f.View, own), 0));
    }

    [Fact]
    public void An_entity_behind_the_camera_is_never_picked()
    {
        using ViewFixture f = Open();
        Vector3 camera = f.View.Camera.Transform.Position;
        Entity unit = f.World.Put("ranger", 0, camera.X, camera.Z);
        unit.height = camera.Y + 100f; // straight above the camera: behind its view
        Vector3 projected = f.View.Camera.WorldToScreenPoint(f.View.VisualPosition(unit) + new Vector3(0f, 0.5f, 0f));
        // Guards the setup: a point behind the camera still yields X and Y, and only a Z of zero
        // or less tells it apart.
        Assert.True(projected.Z <= 0f);
        Assert.Equal(0, f.View.Pick(new Vector2(projected.X, projected.Y)));
        // Asked for team 1, to which this team 0 unit is an enemy, so ownership cannot be what
        // excludes it.
        Assert.Equal(0, f.View.PickEnemy(new Vector2(projected.X, projected.Y), 1));
    }

    [Fact]
    public void Unknown_entities_are_not_picked()
    {
        using ViewFixture f = Open();
        Entity enemy = f.World.Put("ranger", 1, 40f, 40f);
        // Sight is taken away after the unit is placed, and IsKnown is checked first, so the zeros
        // below come from the unit being unknown and not from a missed click.
        Array.Fill(f.World.Visible[0], false);
        Assert.False(f.World.IsKnown(0, enemy));
        Assert.Equal(0, f.View.Pick(PickPoint(f.View, enemy)));
        Assert.Equal(0, f.View.PickEnemy(PickPoint(f.View, enemy), 0));
    }

    [Fact]
    public void A_new_marker_replaces_the_old_one_and_each_removes_itself_after_0_85_s()
    {
        using ViewFixture f = Open();
        f.View.Marker(new Point(30f, 31f), false, 0f, 0f, false);
        SceneObject first = f.View.CommandMarkerObject!;
        Assert.Equal("Move acknowledgement", first.Name);
        Assert.Equal(new Vector3(30f, 0.15f, 31f), first.Transform.Position);
        f.View.Marker(new Point(35f, 36f), true, 1.2f, 2f, false);
        // A step runs before the old marker is checked, so its removal has been carried out by
        // then.
        f.Host.Step();
        Assert.True(first.IsDestroyed);
        SceneObject second = f.View.CommandMarkerObject!;
        Assert.Equal("Attack acknowledgement", second.Name);
        // The marker sits 0.15 above the height it was given: 2 + 0.15 here, 0 + 0.15 for the
        // first one.
        Assert.Equal(new Vector3(35f, 2.15f, 36f), second.Transform.Position);
        CommandMarker marker = second.GetComponent<CommandMarker>()!;
        Assert.Equal((true, 1.2f, false), (marker.Attack, marker.TargetRadius, marker.ForcedMove));
        Assert.Single(f.View.SceneObject.Children, c => c.Name.EndsWith(" acknowledgement", StringComparison.Ordinal));
        for (int i = 0; i < 60; i++) f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Null(f.View.CommandMarkerObject);
    }
}
