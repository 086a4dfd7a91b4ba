using Corvel.Engine;
using Corvel.Game.Landscape;
using Corvel.Game.Models.Art;
using Corvel.Game.Session;
using Corvel.Simulation;

namespace Corvel.Game.Interface;

/// <summary>
/// The minimap: one pixel per navigation cell with fog, ores and known entities, the outline of the ground the
/// camera sees, and clicks that move the camera or give the selection a move or attack order. It owns its
/// picture (texture and pixels) and what the last picture was built from; the interface component draws it in
/// its pass.
/// </summary>
/// <param name="kit">The screen, the input block, test mode and the palette.</param>
/// <param name="match">The view the picture follows and whose camera a press moves.</param>
/// <param name="orders">Where a right press's order goes, or the armed mode it cancels.</param>
/// <param name="pulse">The command pulse drawn over the picture.</param>
internal sealed class MinimapPanel(HudKit kit, Func<IMatchView?> match, Func<IMinimapOrders?> orders, CommandPulse pulse)
{
    const int MapSize = Navigation.Size;
    const float MinimapSeenLift = 0.12f, MinimapUnseenShade = 0.56f, MinimapEnemyFade = 0.55f;

    static readonly Color MinimapGrey = new(0.5f, 0.5f, 0.5f, 1f);
    static readonly Color MinimapBlack = new(0f, 0f, 0f, 1f);

    // The ground points under the viewport's corners and the lists their outline is worked out in.
    readonly List<Vector2> corners = new(4);
    readonly FootprintLists footprintLists = new();

    // The picture: a texture of one texel per cell and the pixels composed for it.
    Texture2D? map;
    Color[]? pixels;

    // What the last picture was built from; the tick starts invalid so that the first call builds it.
    int lastTick = -1;
    World? lastWorld;
    int lastScreenWidth, lastScreenHeight;
    Vector3 lastFocus, lastRenderedFocus;
    float lastRenderedZoom;
    float lastZoom, lastPitch, lastYaw, lastFov;
    BattleView.CameraViewMode lastViewMode;
    ColorThemeMode lastTheme;

    /// <summary>Times the minimap picture was composed and uploaded (for checks of its cache).</summary>
    public int Rebuilds;

    /// <summary>The picture being composed, pixel (x, z) at x + 144 z with row 0 at the bottom.</summary>
    public ReadOnlySpan<Color> Pixels => pixels;

    /// <summary>Makes the texture and the pixels of the picture, once.</summary>
    public void Prepare()
    {
        map ??= new Texture2D(144, 144, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        pixels ??= new Color[144 * 144];
    }

    /// <summary>Destroys the texture.</summary>
    public void Teardown()
    {
        map?.Destroy();
        map = null;
    }

    /// <summary>Forgets the picture's inputs, so that the next pass builds it again.</summary>
    public void Invalidate() => lastTick = -1;

    /// <summary>Rebuilds the picture if needed, draws frame, picture, border and command pulse, then handles the GUI event.</summary>
    public void Draw(World w, Rect r)
    {
        var view = match()?.View;
        if (view is not null && MinimapNeedsRebuild(w, view)) RebuildMinimap(w, view, r);
        if (Gui.CurrentEvent.Type == GuiEventType.Repaint)
        {
            HudKit.Box(BattleHud.MinimapFrame, kit.Panel);
            if (map is not null) Gui.DrawTexture(r, map);
            HudKit.Box(r.X - 1f, r.Y - 1f, r.Width + 2f, 1f, Art.Teal);
            HudKit.Box(r.X - 1f, r.Y + r.Height, r.Width + 2f, 1f, Art.Teal);
            HudKit.Box(r.X - 1f, r.Y, 1f, r.Height, Art.Teal);
            HudKit.Box(r.X + r.Width, r.Y, 1f, r.Height, Art.Teal);
            pulse.Draw(r);
        }
        MinimapInput(w, r, view);
    }

    bool MinimapNeedsRebuild(World w, BattleView view)
    {
        // A new match (a reset, a playtest) is another world whose first ticks would fall in the same five.
        if (lastTick < 0 || w != lastWorld || w.Tick / World.FogInterval != lastTick / World.FogInterval) return true;
        // The obstacle, ore and side colours are the theme's.
        if (ColorTheme.Mode != lastTheme) return true;
        if (kit.Screen.Width != lastScreenWidth || kit.Screen.Height != lastScreenHeight) return true;
        if (Vector3.DistanceSquared(view.Focus, lastFocus) >= 1e-10f) return true;
        // The outline is where the camera looks now: while it glides toward its focus and zoom, that moves too.
        if (Vector3.DistanceSquared(view.RenderedFocus, lastRenderedFocus) >= 1e-10f
            || MathF.Abs(view.RenderedZoom - lastRenderedZoom) > 0.001f) return true;
        return MathF.Abs(view.Zoom - lastZoom) > 0.001f || MathF.Abs(view.Pitch - lastPitch) > 0.001f
            || MathF.Abs(view.Yaw - lastYaw) > 0.001f || MathF.Abs(view.FieldOfView - lastFov) > 0.001f
            || view.ViewMode != lastViewMode;
    }

    void RebuildMinimap(World w, BattleView view, Rect r)
    {
        if (pixels is null || map is null) return;
        PaintMinimapCells(w);
        PaintMinimapOres(w);
        PaintMinimapEntities(w);
        if (view.Camera is { IsDestroyed: false })
        {
            corners.Clear();
            corners.Add(MinimapGround(r, view.ViewportGround(0f, 1f)));
            corners.Add(MinimapGround(r, view.ViewportGround(1f, 1f)));
            corners.Add(MinimapGround(r, view.ViewportGround(1f, 0f)));
            corners.Add(MinimapGround(r, view.ViewportGround(0f, 0f)));
            var footprint = MinimapFootprint(corners, r, footprintLists);
            if (footprint.Count > 0) DrawMinimapFootprint(r, footprint);
        }
        map.SetPixels(pixels);
        map.Apply(false);
        Rebuilds++;
        lastTick = w.Tick;
        lastWorld = w;
        lastScreenWidth = kit.Screen.Width;
        lastScreenHeight = kit.Screen.Height;
        lastFocus = view.Focus;
        lastRenderedFocus = view.RenderedFocus;
        lastRenderedZoom = view.RenderedZoom;
        lastZoom = view.Zoom;
        lastPitch = view.Pitch;
        lastYaw = view.Yaw;
        lastFov = view.FieldOfView;
        lastViewMode = view.ViewMode;
        lastTheme = ColorTheme.Mode;
    }

    static Color[]? groundColours;

    /// <summary>The landscape's ground colour at every cell centre: a fixed function of the cell, worked out once.</summary>
    static Color[] GroundColours
    {
        get
        {
            if (groundColours is { } known) return known;
            var colours = new Color[MapSize * MapSize];
            for (var z = 0; z < MapSize; z++)
                for (var x = 0; x < MapSize; x++)
                    colours[x + MapSize * z] = CinderBasinTerrain.MapColor(x + 0.5f, z + 0.5f);
            return groundColours = colours;
        }
    }

    /// <summary>Unexplored cells black; explored ones their ground or obstacle colour, lightened while seen, darkened while not.</summary>
    void PaintMinimapCells(World w)
    {
        var px = pixels!;
        var obstacle = ColorTheme.TerrainObstacle;
        var terrain = w.Nav.Terrain;
        var seen = w.Visible[0];
        var ground = GroundColours;
        for (var z = 0; z < MapSize; z++)
        {
            for (var x = 0; x < MapSize; x++)
            {
                var i = x + MapSize * z;
                if (!w.Explored[i])
                {
                    px[i] = MinimapBlack;
                    continue;
                }
                var c = terrain[i] ? obstacle : ground[i];
                var l = seen[i] ? 1f : 0f;
                var f = seen[i] ? MinimapSeenLift : MinimapUnseenShade;
                px[i] = new Color(c.R + (l - c.R) * f, c.G + (l - c.G) * f, c.B + (l - c.B) * f, c.A + (1f - c.A) * f);
            }
        }
    }

    /// <summary>Explored ore cells in the ore colour, darkened while unseen. The cell is the grid's clamped cell.</summary>
    void PaintMinimapOres(World w)
    {
        var px = pixels!;
        var ore = Art.OreColor;
        var dark = Color.Lerp(ore, MinimapBlack, MinimapUnseenShade);
        foreach (var o in w.Ores)
        {
            var i = Navigation.Cell(o.position.x) + MapSize * Navigation.Cell(o.position.z);
            if (!w.Explored[i]) continue;
            px[i] = w.Visible[0][i] ? ore : dark;
        }
    }

    /// <summary>Every known entity in list order: own Teal, others Coral (faded toward grey out of sight); structures two pixels wide.</summary>
    void PaintMinimapEntities(World w)
    {
        var px = pixels!;
        var own = Art.Teal;
        var hostile = Art.Coral;
        var hostileUnseen = Color.Lerp(hostile, MinimapGrey, MinimapEnemyFade);
        foreach (var e in w.Entities)
        {
            if (!w.IsKnown(0, e)) continue;
            var x = Navigation.Cell(e.position.x);
            var z = Navigation.Cell(e.position.z);
            var i = x + MapSize * z;
            var c = e.team == 0 ? own : w.Visible[0][i] ? hostile : hostileUnseen;
            px[i] = c;
            if (e.definition.Building && x < MapSize - 1) px[i + 1] = c;
        }
    }

    /// <summary>The interface point of a ground point on the minimap rectangle; its height is ignored.</summary>
    public static Vector2 MinimapGround(Rect r, Vector3 ground) =>
        new(r.X + r.Width * ground.X / MapSize, r.Y + r.Height - r.Height * ground.Z / MapSize);

    /// <summary>
    /// The outline to draw for the ground points under the viewport corners: their hull clipped to the map,
    /// or nothing when fewer than three points or an area of at most 0.5 square units remain.
    /// </summary>
    public static List<Vector2> MinimapFootprint(List<Vector2> corners, Rect r) => MinimapFootprint(corners, r, new FootprintLists());

    /// <summary>
    /// The lists the outline is worked out in, kept by the panel so that a new picture allocates nothing; the
    /// outline returned is one of them (or the empty one), valid until the next use.
    /// </summary>
    public sealed class FootprintLists
    {
        internal readonly List<Vector2> Sorted = new(4), Upper = new(4), Hull = new(8), ClipA = new(8), ClipB = new(8), None = new(0);
    }

    static List<Vector2> MinimapFootprint(List<Vector2> corners, Rect r, FootprintLists lists)
    {
        ConvexHull(corners, lists.Sorted, lists.Upper, lists.Hull);
        var footprint = ClipMinimapPolygon(lists.Hull, r, lists.ClipA, lists.ClipB);
        return footprint.Count > 2 && PolygonArea(footprint) > 0.5f ? footprint : lists.None;
    }

    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// The convex hull by the monotone chain, sorted by x then y; collinear and nearly collinear points
    /// (cross product at most 0.0001) are dropped. Two points or fewer come back as they are.
    /// </summary>
    public static List<Vector2> ConvexHull(List<Vector2> points)
    {
        var hull = new List<Vector2>(points.Count + 1);
        ConvexHull(points, new List<Vector2>(points.Count), new List<Vector2>(points.Count), hull);
        return hull;
    }

    // x, then y: points equal in both are the same point, so the sort's order among them does not matter.
    static readonly Comparison<Vector2> ByXThenY = static (a, b) =>
    {
        var c = a.X.CompareTo(b.X);
        return c != 0 ? c : a.Y.CompareTo(b.Y);
    };

    /// <summary>The hull of the points into <paramref name="hull"/>, sorting in <paramref name="sorted"/> and building the upper chain in <paramref name="upper"/>.</summary>
    static void ConvexHull(List<Vector2> points, List<Vector2> sorted, List<Vector2> upper, List<Vector2> hull)
    {
        hull.Clear();
        if (points.Count <= 2)
        {
            hull.AddRange(points);
            return;
        }
        sorted.Clear();
        sorted.AddRange(points);
        sorted.Sort(ByXThenY);
        Chain(sorted, hull);
        sorted.Reverse();
        Chain(sorted, upper);
        hull.RemoveAt(hull.Count - 1);
        upper.RemoveAt(upper.Count - 1);
        hull.AddRange(upper);

        static void Chain(List<Vector2> ordered, List<Vector2> chain)
        {
            chain.Clear();
            foreach (var p in ordered)
            {
                while (chain.Count >= 2 && Cross(chain[^2], chain[^1], p) <= 0.0001f) chain.RemoveAt(chain.Count - 1);
                chain.Add(p);
            }
        }
    }

    /// <summary>Sutherland–Hodgman clipping against the rectangle's left, right, top and bottom edges, in that order.</summary>
    public static List<Vector2> ClipMinimapPolygon(List<Vector2> polygon, Rect clip) =>
        ClipMinimapPolygon(polygon, clip, new List<Vector2>(polygon.Count + 2), new List<Vector2>(polygon.Count + 4));

    /// <summary>The same clipping, each edge's output written into one of the two lists in turn (neither may be the polygon).</summary>
    static List<Vector2> ClipMinimapPolygon(List<Vector2> polygon, Rect clip, List<Vector2> first, List<Vector2> second)
    {
        var output = polygon;
        for (var edge = 0; edge < 4 && output.Count > 0; edge++)
        {
            var input = output;
            output = input == first ? second : first;
            output.Clear();
            var previous = input[^1];
            foreach (var current in input)
            {
                var currentInside = MinimapInside(current, clip, edge);
                if (currentInside != MinimapInside(previous, clip, edge)) output.Add(MinimapIntersection(previous, current, clip, edge));
                if (currentInside) output.Add(current);
                previous = current;
            }
        }
        return output;
    }

    /// <summary>Whether the point lies on the inner side of an edge: 0 left, 1 right, 2 top, 3 bottom.</summary>
    public static bool MinimapInside(Vector2 p, Rect clip, int edge) => edge switch
    {
        0 => p.X >= clip.X,
        1 => p.X <= clip.X + clip.Width,
        2 => p.Y >= clip.Y,
        _ => p.Y <= clip.Y + clip.Height,
    };

    /// <summary>Where the segment crosses the edge's line; the start itself when the segment runs along the line.</summary>
    public static Vector2 MinimapIntersection(Vector2 from, Vector2 to, Rect clip, int edge)
    {
        var vertical = edge < 2;
        var line = edge switch { 0 => clip.X, 1 => clip.X + clip.Width, 2 => clip.Y, _ => clip.Y + clip.Height };
        var a = vertical ? from.X : from.Y;
        var b = vertical ? to.X : to.Y;
        if (MathF.Abs(b - a) < 0.0001f) return from;
        var t = Math.Clamp((line - a) / (b - a), 0f, 1f);
        return from + (to - from) * t;
    }

    /// <summary>Half the absolute shoelace sum over the closed polygon.</summary>
    public static float PolygonArea(List<Vector2> polygon)
    {
        var sum = 0f;
        for (var k = 0; k < polygon.Count; k++)
        {
            var a = polygon[k];
            var b = polygon[(k + 1) % polygon.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(sum) / 2f;
    }

    void DrawMinimapFootprint(Rect r, List<Vector2> footprint)
    {
        var teal = Art.Teal;
        for (var k = 0; k < footprint.Count; k++)
            MinimapTextureLine(MinimapTexel(r, footprint[k]), MinimapTexel(r, footprint[(k + 1) % footprint.Count]), teal);
    }

    static Vector2 MinimapTexel(Rect r, Vector2 p) =>
        new((p.X - r.X) / r.Width * (MapSize - 1), (r.Y + r.Height - p.Y) / r.Height * (MapSize - 1));

    public static float MinimapFraction(float v) => v - MathF.Floor(v);

    public static float MinimapReverseFraction(float v) => MathF.Floor(v) - v + 1f;

    /// <summary>Xiaolin Wu's anti-aliased line between two pixel points: both ends first, then the inner pixels left to right.</summary>
    public void MinimapTextureLine(Vector2 from, Vector2 to, Color color)
    {
        var steep = MathF.Abs(to.Y - from.Y) > MathF.Abs(to.X - from.X);
        if (steep)
        {
            from = new Vector2(from.Y, from.X);
            to = new Vector2(to.Y, to.X);
        }
        if (from.X > to.X) (from, to) = (to, from);
        var dx = to.X - from.X;
        var gradient = MathF.Abs(dx) < 0.0001f ? 1f : (to.Y - from.Y) / dx;

        var xe = MathF.Round(from.X, MidpointRounding.ToEven);
        var ye = from.Y + gradient * (xe - from.X);
        var gap = MinimapReverseFraction(from.X + 0.5f);
        MinimapPlot(steep, (int)xe, (int)MathF.Floor(ye), color, (1f - MinimapFraction(ye)) * gap);
        MinimapPlot(steep, (int)xe, (int)MathF.Floor(ye) + 1, color, MinimapFraction(ye) * gap);

        var x2 = MathF.Round(to.X, MidpointRounding.ToEven);
        var y2 = to.Y + gradient * (x2 - to.X);
        var gap2 = MinimapFraction(to.X + 0.5f);
        MinimapPlot(steep, (int)x2, (int)MathF.Floor(y2), color, (1f - MinimapFraction(y2)) * gap2);
        MinimapPlot(steep, (int)x2, (int)MathF.Floor(y2) + 1, color, MinimapFraction(y2) * gap2);

        var y = ye + gradient;
        for (var x = (int)xe + 1; x <= (int)x2 - 1; x++)
        {
            MinimapPlot(steep, x, (int)MathF.Floor(y), color, 1f - MinimapFraction(y));
            MinimapPlot(steep, x, (int)MathF.Floor(y) + 1, color, MinimapFraction(y));
            y += gradient;
        }
    }

    void MinimapPlot(bool steep, int x, int y, Color color, float opacity)
    {
        if (steep) MinimapPixel(y, x, color, opacity);
        else MinimapPixel(x, y, color, opacity);
    }

    /// <summary>Blends the colour into a pixel at 95 % of the opacity; pixels off the picture are ignored.</summary>
    void MinimapPixel(int x, int y, Color color, float opacity)
    {
        if (pixels is null || x < 0 || x >= MapSize || y < 0 || y >= MapSize) return;
        var o = Math.Clamp(opacity * 0.95f, 0f, 1f);
        var i = x + MapSize * y;
        var s = pixels[i];
        pixels[i] = new Color(s.R + (color.R - s.R) * o, s.G + (color.G - s.G) * o, s.B + (color.B - s.B) * o, s.A + (color.A - s.A) * o);
    }

    /// <summary>
    /// A right press gives the selection an attack on the nearest known enemy within 3 of the map point, else an
    /// assault move there; with placement, attack-move or a rally point armed it only cancels that mode. A left
    /// press or drag moves the camera's focus to the map point. Nothing reacts while the input is blocked, in test mode,
    /// or where the open camera tuner covers the map.
    /// </summary>
    void MinimapInput(World w, Rect r, BattleView? view)
    {
        var e = Gui.CurrentEvent;
        if (kit.InputBlocked || orders() is not { } s || kit.TestMode) return;
        if (e.Type is not (GuiEventType.MouseDown or GuiEventType.MouseDrag)) return;
        var m = e.MousePosition;
        if (!(m.X >= r.X && m.X < r.X + r.Width && m.Y >= r.Y && m.Y < r.Y + r.Height)) return;
        // A press on the open camera tuner is the tuner's, should its frame ever reach over the map (it sits below it).
        if (view is { CameraTunerOpen: true } && BattleHud.CameraTunerFrame.Contains(m)) return;
        var point = new Point((m.X - r.X) / r.Width * MapSize, (1f - (m.Y - r.Y) / r.Height) * MapSize);
        if (e.Type == GuiEventType.MouseDown && e.Button == 1)
        {
            e.Use();
            if (!s.CancelArmedMode()) s.OrderAt(point, NearestKnownEnemy(w, point), land: false);
            return;
        }
        if (e.Button != 0 || view is null) return;
        view.Focus = new Vector3(point.x, 0f, point.z);
        view.UpdateCamera();
        e.Use();
    }

    static Entity? NearestKnownEnemy(World w, Point point)
    {
        Entity? best = null;
        var bestDistance = 3f;
        foreach (var e in w.Entities)
        {
            if (e.team == 0 || !w.IsKnown(0, e)) continue;
            var d = Point.Distance(e.position, point);
            if (d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }
}
