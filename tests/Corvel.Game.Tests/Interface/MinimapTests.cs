/*
 * Checks the minimap from its pixels to its clicks. The picture is a 144 x 144 array that the HUD
 * rebuilds during a frame when something it depends on has changed, so tests alter the world or
 * the camera, step, and then read Pixel. EmptyWorld gives the picture tests a still, blank map
 * whose fog they paint with Cell. The click tests use the fixture's running match instead, turn
 * world coordinates into canvas points with MapPoint, and read the result from the order counters,
 * the camera focus and the session.
 */
using Corvel.Engine;
using Corvel.Game.Interface;
using Corvel.Game.Landscape;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Tests.Interface;

/// <summary>The minimap's picture, its camera outline and cache, and its clicks.</summary>
[Collection(StaticServicesCollection.Name)]
public sealed class MinimapTests : HudTest
{
    /// <summary>
    /// The map's square on the canvas, covering 14 to 210 both ways. MapPoint and the clipping test
    /// use the same numbers.
    /// </summary>
    static readonly Rect MapRect = new(14, 14, 196, 196);

    Color Pixel(int x, int z) => f.Hud.MinimapPixels[x + 144 * z];

    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }

    /// <summary>
    /// Moves red, green and blue by the share t toward the level l, 1 for lighter and 0 for darker,
    /// while alpha moves toward 1 in either case.
    /// </summary>
    static Color Toward(Color c, float l, float t) => new(c.R + (l - c.R) * t, c.G + (l - c.G) * t, c.B + (l - c.B) * t, c.A + (1f - c.A) * t);

    /// <summary>
    /// Writes the fog of side 0 directly. The two flags are independent: explored without seen is
    /// ground that was visited and left.
    /// </summary>
    static void Cell(World w, int x, int z, bool explored, bool seen)
    {
        w.Explored[x + 144 * z] = explored;
        w.Visible[0][x + 144 * z] = seen;
    }

    /// <summary>A world with nothing in it and nothing explored; the match stands still (test mode: no ticks, no input).</summary>
    World EmptyWorld()
    {
        // Entities, ores and both fog arrays are emptied before the world is handed to the
        // session, so the first frame already draws a blank map.
        var w = f.NewWorld(false);
        w.Entities.Clear();
        w.Ores.Clear();
        Array.Clear(w.Explored);
        Array.Clear(w.Visible[0]);
        f.Session.World = w;
        f.Session.TestMode = true;
        return w;
    }

    [Fact]
    public void Cells_ores_and_entities_follow_the_fog_and_the_sides()
    {
        var w = EmptyWorld();
        // An enemy structure seen once, then left: known, but out of sight.
        var remembered = w.Spawn("turret", 1, new Point(130.5f, 110.5f), false);
        // The scout stands two cells away, so the first Reveal sees the turret. Removing it and
        // revealing again takes the sight away but leaves the knowledge.
        var scout = w.Spawn("ranger", 0, new Point(128.5f, 110.5f), false);
        w.Reveal();
        w.Entities.Remove(scout);
        w.Reveal();
        Assert.True(w.IsKnown(0, remembered));
        // Wipes the fog those two reveals left, so that the cells below are governed by Cell
        // alone. The turret stays known, as its faded pixels show later.
        Array.Clear(w.Explored);
        Array.Clear(w.Visible[0]);

        Cell(w, 101, 120, true, true);
        Cell(w, 102, 120, true, false);
        Cell(w, 103, 120, true, true);
        w.Nav.Terrain[103 + 144 * 120] = true;
        Cell(w, 104, 120, true, true);
        Cell(w, 105, 120, true, false);
        Cell(w, 106, 120, false, false);
        Cell(w, 143, 143, true, true);
        // Ore positions are truncated to cells: (104.6, 120.2) falls in (104, 120). The three ores
        // before the edge case lie on seen, explored and unexplored ground in turn.
        w.Ores.Add(new Ore { position = new Point(104.6f, 120.2f), remaining = 100 });
        w.Ores.Add(new Ore { position = new Point(105.5f, 120.5f), remaining = 100 });
        w.Ores.Add(new Ore { position = new Point(106.5f, 120.5f), remaining = 100 });
        // On the far edge: its truncated coordinates lie outside the grid.
        w.Ores.Add(new Ore { position = new Point(144f, 144f), remaining = 100 });
        var own = w.Spawn("ranger", 0, new Point(110.5f, 125.5f), false);
        var enemy = w.Spawn("ranger", 1, new Point(112.5f, 125.5f), false);
        // The enemy's cell must be lit for it to show. The own ranger's cell is left dark on
        // purpose: own entities are drawn whatever the fog.
        Cell(w, Navigation.Cell(enemy.position.x), Navigation.Cell(enemy.position.z), true, true);
        var depot = w.Spawn("turret", 0, new Point(120.5f, 130.5f), false);
        var edge = w.Spawn("turret", 0, new Point(143.5f, 100.5f), false);
        f.Host.Step();

        AssertColor(new Color(0, 0, 0, 1), Pixel(100, 120));
        AssertColor(Toward(CinderBasinTerrain.MapColor(101.5f, 120.5f), 1f, 0.12f), Pixel(101, 120));
        // Ground in sight is lightened by 12 %, explored ground out of sight is darkened by 56 %.
        // The ore on explored ground fades by the same 56 %.
        AssertColor(Toward(CinderBasinTerrain.MapColor(102.5f, 120.5f), 0f, 0.56f), Pixel(102, 120));
        AssertColor(Toward(ColorTheme.TerrainObstacle, 1f, 0.12f), Pixel(103, 120));
        AssertColor(ColorTheme.Ore, Pixel(104, 120));
        AssertColor(Color.Lerp(ColorTheme.Ore, new Color(0, 0, 0, 1), 0.56f), Pixel(105, 120));
        AssertColor(new Color(0, 0, 0, 1), Pixel(106, 120));
        // The ore at (144, 144) is held to the last cell. Unclamped, its index would be 144 + 144
        // * 144 = 20880, past the 20736 pixels.
        AssertColor(ColorTheme.Ore, Pixel(143, 143));

        AssertColor(ColorTheme.Friendly, Pixel(Navigation.Cell(own.position.x), Navigation.Cell(own.position.z)));
        AssertColor(ColorTheme.Hostile, Pixel(Navigation.Cell(enemy.position.x), Navigation.Cell(enemy.position.z)));
        AssertColor(ColorTheme.Friendly, Pixel(120, 130));
        AssertColor(ColorTheme.Friendly, Pixel(121, 130));
        AssertColor(ColorTheme.Friendly, Pixel(143, 100));
        AssertColor(new Color(0, 0, 0, 1), Pixel(142, 100));
        // A remembered enemy structure goes 55 % of the way to mid grey, on both of its pixels,
        // although its ground is not marked as explored here.
        var faded = Color.Lerp(ColorTheme.Hostile, new Color(0.5f, 0.5f, 0.5f, 1f), 0.55f);
        AssertColor(faded, Pixel(130, 110));
        AssertColor(faded, Pixel(131, 110));
        // A structure marks its cell and the next to the east, a unit only its own; on the east edge the
        // structure's second pixel would land on the next row's first cell, so it is not drawn.
        Assert.Equal((120, 130), (Navigation.Cell(depot.position.x), Navigation.Cell(depot.position.z)));
        AssertColor(new Color(0, 0, 0, 1), Pixel(122, 130));
        AssertColor(new Color(0, 0, 0, 1), Pixel(Navigation.Cell(own.position.x) + 1, Navigation.Cell(own.position.z)));
        Assert.Equal((143, 100), (Navigation.Cell(edge.position.x), Navigation.Cell(edge.position.z)));
        // The pixel after (143, 100) in the array is 143 + 144 * 100 + 1 = 14544, which is (0,
        // 101). It must stay black.
        AssertColor(new Color(0, 0, 0, 1), Pixel(0, 101));
    }

    [Fact]
    public void Among_entities_in_one_cell_the_last_in_list_order_shows()
    {
        var w = EmptyWorld();
        var a = w.Spawn("turret", 1, new Point(90.5f, 90.5f), false);
        w.Spawn("turret", 0, new Point(90.5f, 90.5f), false);
        // Nothing recomputes the fog while the match stands still, so the cell is lit by hand;
        // otherwise the enemy turret could not show.
        Cell(w, 90, 90, true, true);
        f.Host.Step();
        AssertColor(ColorTheme.Friendly, Pixel(90, 90));
        w.Entities.Remove(a);
        // Removing and adding again moves the enemy turret to the end of the list, and with that
        // on top.
        w.Entities.Add(a);
        f.Hud.ClearCommandPulse();
        // The change in list order alone does not make the picture stale. Moving the focus forces
        // the rebuild that shows it.
        f.Session.View!.Focus += new Vector3(0.5f, 0f, 0f);
        f.Host.Step();
        AssertColor(ColorTheme.Hostile, Pixel(90, 90));
    }

    [Fact]
    public void The_picture_is_rebuilt_only_when_the_world_the_camera_or_the_screen_changes()
    {
        f.Host.Step();
        var built = f.Hud.MinimapRebuilds;
        Assert.True(built > 0);
        // Paused: the ticks stand, and so does the camera.
        f.Session.Paused = true;
        f.Host.Steps(10);
        Assert.Equal(built, f.Hud.MinimapRebuilds);

        var view = f.Session.View!;
        // The camera jumps to the new focus (no glide), so the picture is built once.
        view.Focus += new Vector3(3f, 0f, 2f);
        view.SnapCamera();
        f.Host.Step();
        Assert.Equal(built + 1, f.Hud.MinimapRebuilds);
        // A change this small is below what the cache counts as camera movement, so the picture is
        // kept.
        view.Zoom += 0.0005f;
        f.Host.Step();
        Assert.Equal(built + 1, f.Hud.MinimapRebuilds);
        view.Yaw += 5f;
        f.Host.Step();
        Assert.Equal(built + 2, f.Hud.MinimapRebuilds);

        var w = f.Session.World!;
        // Brings the tick to the last of its group of five without leaving the group: 12 becomes
        // 12 + 4 - 2 = 14. The picture is kept there, and the single tick added next starts a new
        // group and rebuilds it.
        w.Tick += 4 - w.Tick % 5;
        f.Host.Step();
        Assert.Equal(built + 2, f.Hud.MinimapRebuilds);
        w.Tick++;
        f.Host.Step();
        Assert.Equal(built + 3, f.Hud.MinimapRebuilds);

        f.Session.World = f.NewWorld(false);
        // The new world gets the old tick, so the rebuild can only come from its being a different
        // world.
        f.Session.World.Tick = w.Tick;
        f.Host.Step();
        Assert.Equal(built + 4, f.Hud.MinimapRebuilds);

        // Another theme paints obstacles, ores and both sides in its own colours.
        ColorTheme.Select(ColorThemeMode.Cartoon);
        f.Host.Step();
        Assert.Equal(built + 5, f.Hud.MinimapRebuilds);
    }

    [Fact]
    public void While_the_camera_glides_to_a_new_focus_the_outline_follows_it_and_then_rests()
    {
        // With the match paused, ticks cause no rebuilds, so the count below reflects the camera
        // alone.
        f.Session.Paused = true;
        var view = f.Session.View!;
        view.SnapCamera();
        f.Host.Steps(3);
        var built = f.Hud.MinimapRebuilds;
        view.Focus += new Vector3(20f, 0f, 10f);
        f.Host.Steps(5);
        // Five frames of gliding must give at least four rebuilds, which leaves room for one frame
        // without a visible change.
        Assert.True(f.Hud.MinimapRebuilds >= built + 4, "the outline did not follow the gliding camera");
        // Ends the glide at its target. One step draws the final outline, and after it the count
        // must stand still.
        view.SnapCamera();
        f.Host.Step();
        built = f.Hud.MinimapRebuilds;
        f.Host.Steps(10);
        Assert.Equal(built, f.Hud.MinimapRebuilds);
    }

    [Fact]
    public void The_hull_drops_inner_and_collinear_points_and_keeps_tiny_lists()
    {
        // (5, 0) lies on the bottom edge and (4, 5) inside, so both go. The remaining corners run
        // round the square from (0, 0). A list of two points comes back in its given order.
        var hull = BattleHud.ConvexHull([new(0, 0), new(10, 0), new(5, 0), new(10, 10), new(4, 5), new(0, 10)]);
        Assert.Equal([new(0, 0), new(10, 0), new(10, 10), new(0, 10)], hull);
        Assert.Equal([new(3, 4), new(1, 2)], BattleHud.ConvexHull([new(3, 4), new(1, 2)]));
        Assert.Equal(100f, BattleHud.PolygonArea(hull), 4);
    }

    [Fact]
    public void The_footprint_is_cut_at_the_map_border_and_dropped_when_too_small()
    {
        // A quadrilateral reaching past the map's left and bottom edges.
        List<Vector2> corners = [new(0, 100), new(100, 100), new(100, 260), new(0, 260)];
        // The left edge moves from 0 to 14 and the far edge from 260 to 210, leaving 86 by 110 of
        // the 100 by 160 shape.
        var cut = BattleHud.MinimapFootprint(corners, MapRect);
        Assert.Equal(4, cut.Count);
        Assert.All(cut, p => Assert.InRange(p.X, 14f, 210f));
        Assert.All(cut, p => Assert.InRange(p.Y, 14f, 210f));
        Assert.Equal(86f * 110f, BattleHud.PolygonArea(cut), 2);

        // The limit lies between these two areas: 1 x 0.4 is dropped and 1 x 0.6 is kept.
        Assert.Empty(BattleHud.MinimapFootprint([new(20, 20), new(21, 20), new(21, 20.4f), new(20, 20.4f)], MapRect));
        Assert.NotEmpty(BattleHud.MinimapFootprint([new(20, 20), new(21, 20), new(21, 20.6f), new(20, 20.6f)], MapRect));
        Assert.Empty(BattleHud.MinimapFootprint([new(300, 300), new(400, 300), new(400, 400)], MapRect));
        // The segment keeps the same x, so it never crosses a vertical edge and the formula would
        // divide by zero. The start point comes back instead.
        Assert.Equal(new Vector2(5, 7), BattleHud.MinimapIntersection(new(5, 7), new(5, 40), MapRect, 0));
    }

    [Fact]
    public void The_outline_is_an_anti_aliased_line_in_Teal()
    {
        EmptyWorld();
        f.Host.Step();
        // Blending starts from what the picture already holds, so the colour is read before the
        // line is drawn.
        var before = Pixel(40, 80);
        f.Hud.MinimapTextureLine(new Vector2(30f, 80.5f), new Vector2(60f, 80.5f), ColorTheme.Friendly);
        // Halfway between rows 80 and 81: each gets half of the colour at 95 %.
        var half = Color.Lerp(before, ColorTheme.Friendly, 0.5f * 0.95f);
        AssertColor(half, Pixel(40, 80));
        AssertColor(half, Pixel(40, 81));
        AssertColor(before, Pixel(40, 82));
        // A steep line off the picture is ignored pixel by pixel: its points left of column 0 on the picture's
        // rows would otherwise land at the ends of the rows before them.
        var picture = f.Hud.MinimapPixels.ToArray();
        f.Hud.MinimapTextureLine(new Vector2(-5f, -20f), new Vector2(2f, 300f), ColorTheme.Friendly);
        Assert.Equal(picture, f.Hud.MinimapPixels.ToArray());
    }

    [Fact]
    public void The_drawn_outline_marks_the_picture_where_the_camera_looks()
    {
        EmptyWorld();
        var view = f.Session.View!;
        // The middle of the 144-wide map, so that the outline has room on every side.
        view.Focus = new Vector3(72f, 0f, 72f);
        view.SnapCamera();
        f.Host.Step();
        var teal = ColorTheme.Friendly;
        var marked = 0;
        // On a blank map only the outline brings in blue, so counting pixels above the threshold
        // counts the outline.
        for (var i = 0; i < 144 * 144; i++)
            if (f.Hud.MinimapPixels[i].B > 0.05f) marked++;
        Assert.True(marked > 40, "outline pixels: " + marked);
        // The focus itself lies inside the outline, not on it.
        AssertColor(new Color(0, 0, 0, 1), Pixel(72, 72));
        // Keeps the threshold meaningful: if the outline's own blue were 0.05 or less, the count
        // above would measure nothing.
        Assert.True(teal.B > 0.05f);
    }

    /// <summary>
    /// World to canvas, with z turned over because the canvas's y grows downward: z 144 is at y 14
    /// and z 0 at y 210. The middle (72, 72) gives (112, 112).
    /// </summary>
    Vector2 MapPoint(float x, float z) => new(14f + x / 144f * 196f, 14f + (1f - z / 144f) * 196f);

    void RightClickMap(Vector2 at)
    {
        f.Host.Input.Script.Click(f.Input(f.MatchPixels(at.X, at.Y)), 1);
        f.Host.Step();
    }

    [Fact]
    public void A_left_press_and_drag_on_the_map_move_the_camera_focus()
    {
        var view = f.Session.View!;
        var p = MapPoint(60f, 80f);
        // The button is pressed and not released, so the later move is a drag. The comparisons
        // round to whole units, as a canvas point maps back only roughly.
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(p.X, p.Y))).Press(0);
        f.Host.Step();
        Assert.Equal(60f, view.Focus.X, 0);
        Assert.Equal(80f, view.Focus.Z, 0);
        var q = MapPoint(70f, 75f);
        f.Host.Input.Script.Move(f.Input(f.MatchPixels(q.X, q.Y)));
        f.Host.Step();
        Assert.Equal(70f, view.Focus.X, 0);
        Assert.Equal(75f, view.Focus.Z, 0);
        f.Host.Input.Script.Release(0);
        f.Host.Step();
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3f, false)]
    public void A_right_click_attacks_a_known_enemy_nearer_than_3_else_moves(float distance, bool attack)
    {
        var w = f.Session.World!;
        var unit = w.Entities.First(e => e.team == 0 && e.definition.id == "ranger");
        f.Session.Selected.Add(unit.id);
        var enemy = w.Spawn("ranger", 1, new Point(80.5f, 72.5f), false);
        // The position is set directly after the spawn, so that the distance from the clicked
        // point is exactly the tested one, right up to the limit of 3, which no longer attacks.
        enemy.position = new Point(72f + distance, 72f);
        // Without this the enemy could be hidden by the fog, and both rows would end in a move
        // order.
        w.RevealMap = true;
        w.Reveal();
        var accepted = w.Accepted;
        // (72, 72) is the middle of the map: exactly (112, 112) on the canvas.
        RightClickMap(MapPoint(72f, 72f));
        Assert.Equal(accepted + 1, w.Accepted);
        var pulse = f.Hud.PulseAt(f.Host.Time.UnscaledTime)!.Value;
        // The pulse on the map tells the orders apart by colour: green is 0.16 for an attack and
        // that of the friendly colour for a move. The unit's target is the second witness, with 0
        // for none.
        Assert.Equal(attack ? 0.16f : ColorTheme.Friendly.G, pulse.Color.G, 3);
        Assert.Equal(attack ? enemy.id : 0, unit.target);
    }

    [Fact]
    public void With_no_selection_a_right_click_still_issues_and_the_world_refuses_it()
    {
        var w = f.Session.World!;
        var rejected = w.Rejected;
        RightClickMap(MapPoint(50f, 50f));
        // The click is not filtered by the HUD: the order reaches the world, which counts the
        // refusal, and its message becomes the notice.
        Assert.Equal(rejected + 1, w.Rejected);
        Assert.Equal(w.LastMessage, f.Session.Notice);
    }

    [Theory]
    [InlineData("placing")]
    [InlineData("attack")]
    [InlineData("rally")]
    public void A_right_click_with_a_mode_armed_cancels_it_and_issues_nothing(string mode)
    {
        var w = f.Session.World!;
        var unit = w.Entities.First(e => e.team == 0 && e.definition.id == "ranger");
        // A unit is selected so that the click could give a valid order; the unchanged count then
        // comes from the armed mode and not from an empty selection.
        f.Session.Selected.Add(unit.id);
        if (mode == "placing")
        {
            // Placement lasts only while the construction list is open.
            f.Session.ShowCommands = true;
            f.Session.Placing = "turret";
        }
        if (mode == "attack") f.Session.AttackOrder = true;
        if (mode == "rally") f.Session.RallyOrder = true;
        // The sum of accepted and refused orders, so that an order the world turns down would be
        // noticed too.
        var orders = w.Accepted + w.Rejected;
        RightClickMap(MapPoint(50f, 50f));
        Assert.Null(f.Session.Placing);
        Assert.False(f.Session.AttackOrder);
        Assert.False(f.Session.RallyOrder);
        Assert.Equal(orders, w.Accepted + w.Rejected);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void In_test_mode_or_while_paused_the_map_takes_no_click(bool testMode, bool paused)
    {
        var w = f.Session.World!;
        f.Session.TestMode = testMode;
        f.Session.Paused = paused;
        // Focus is a value, so this keeps the old position even if the camera moves later.
        var focus = f.Session.View!.Focus;
        var orders = w.Accepted + w.Rejected;
        RightClickMap(MapPoint(50f, 50f));
        // The right click would give an order and the left click would move the camera, so both
        // kinds of input are tried.
        f.ClickMatch(MapPoint(100f, 100f).X, MapPoint(100f, 100f).Y);
        Assert.Equal(orders, w.Accepted + w.Rejected);
        Assert.Equal(focus, f.Session.View.Focus);
        // The map was still being drawn, so the clicks did fall on it and were ignored.
        Assert.True(f.Hud.MinimapRebuilds > 0);
    }
}
