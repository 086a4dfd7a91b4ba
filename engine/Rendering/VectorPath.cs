using SkiaSharp;

namespace Corvel.Engine;

public enum StrokeCap { Butt, Round, Square }

public enum StrokeJoin { Miter, Round, Bevel }

/// <summary>
/// How a <see cref="VectorCanvas"/> strokes an outline: the line width in canvas pixels, its caps and
/// joins, and an optional dash pattern (dash and gap lengths along the line; a zero dash draws it whole).
/// </summary>
public readonly record struct Stroke(float Width, StrokeCap Cap = StrokeCap.Round, StrokeJoin Join = StrokeJoin.Round, float Dash = 0f, float Gap = 0f);

/// <summary>
/// An outline of straight lines, curves and arcs for a <see cref="VectorCanvas"/> to fill or stroke, in
/// canvas pixels (origin top left, y down). Several figures may share a path; with <see cref="EvenOdd"/>
/// an inner figure cuts a hole, otherwise figures overlapping add up. A plain managed list, no native
/// resource: it can be kept and painted any number of times.
/// </summary>
public sealed class VectorPath
{
    enum Verb { Move, Line, Quad, Cubic, Arc, Close }

    readonly record struct Segment(Verb Verb, Vector2 A, Vector2 B, Vector2 C, float Start, float Sweep);

    readonly List<Segment> segments = [];

    /// <summary>Fills by the even-odd rule (inner figures are holes) rather than the non-zero rule.</summary>
    public bool EvenOdd { get; set; }

    public int SegmentCount => segments.Count;

    /// <summary>Starts a new figure at p.</summary>
    public VectorPath MoveTo(Vector2 p) => Add(new Segment(Verb.Move, p, default, default, 0f, 0f));

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public VectorPath LineTo(Vector2 p) => Add(new Segment(Verb.Line, p, default, default, 0f, 0f));

    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    /// <summary>A quadratic curve pulled toward control to end at p.</summary>
    public VectorPath QuadTo(Vector2 control, Vector2 p) => Add(new Segment(Verb.Quad, control, p, default, 0f, 0f));

    /// <summary>A cubic curve with two controls, ending at p.</summary>
    public VectorPath CubicTo(Vector2 control1, Vector2 control2, Vector2 p) => Add(new Segment(Verb.Cubic, control1, control2, p, 0f, 0f));

    /// <summary>
    /// An arc of the circle around centre from startDegrees through sweepDegrees (0° points to +x, positive
    /// turns toward +y, i.e. clockwise on the canvas), joined by a line to the current point.
    /// </summary>
    public VectorPath ArcTo(Vector2 centre, float radius, float startDegrees, float sweepDegrees) =>
        Add(new Segment(Verb.Arc, centre, new Vector2(radius, radius), default, startDegrees, sweepDegrees));

    /// <summary>Closes the figure with a line back to its start.</summary>
    public VectorPath Close() => Add(new Segment(Verb.Close, default, default, default, 0f, 0f));

    /// <summary>A closed figure through the points.</summary>
    public VectorPath Polygon(params ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2) throw new ArgumentException($"A polygon needs at least two points, not {points.Length}.", nameof(points));
        MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++) LineTo(points[i]);
        return Close();
    }

    /// <summary>An open line through the points.</summary>
    public VectorPath Polyline(params ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2) throw new ArgumentException($"A line needs at least two points, not {points.Length}.", nameof(points));
        MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++) LineTo(points[i]);
        return this;
    }

    /// <summary>A whole circle as its own figure.</summary>
    public VectorPath Circle(Vector2 centre, float radius)
    {
        MoveTo(centre + new Vector2(radius, 0f));
        ArcTo(centre, radius, 0f, 360f);
        return Close();
    }

    /// <summary>A rectangle (corners rounded by cornerRadius, at most half the shorter side) as its own figure.</summary>
    public VectorPath Rectangle(Rect r, float cornerRadius = 0f)
    {
        var k = Math.Clamp(cornerRadius, 0f, MathF.Min(r.Width, r.Height) / 2f);
        if (k <= 0f) return Polygon(new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(r.XMax, r.YMax), new(r.XMin, r.YMax));
        MoveTo(r.XMin + k, r.YMin);
        ArcTo(new Vector2(r.XMax - k, r.YMin + k), k, 270f, 90f);
        ArcTo(new Vector2(r.XMax - k, r.YMax - k), k, 0f, 90f);
        ArcTo(new Vector2(r.XMin + k, r.YMax - k), k, 90f, 90f);
        ArcTo(new Vector2(r.XMin + k, r.YMin + k), k, 180f, 90f);
        return Close();
    }

    public static VectorPath Line(Vector2 a, Vector2 b) => new VectorPath().MoveTo(a).LineTo(b);

    public static VectorPath OfCircle(Vector2 centre, float radius) => new VectorPath().Circle(centre, radius);

    public static VectorPath OfRectangle(Rect r, float cornerRadius = 0f) => new VectorPath().Rectangle(r, cornerRadius);

    public static VectorPath OfPolygon(params ReadOnlySpan<Vector2> points) => new VectorPath().Polygon(points);

    VectorPath Add(Segment s)
    {
        segments.Add(s);
        return this;
    }

    /// <summary>The outline as a SkiaSharp path (the caller disposes it).</summary>
    internal SKPath ToSkia()
    {
        using var p = new SKPathBuilder { FillType = EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding };
        foreach (var s in segments)
        {
            switch (s.Verb)
            {
                case Verb.Move: p.MoveTo(s.A.X, s.A.Y); break;
                case Verb.Line: p.LineTo(s.A.X, s.A.Y); break;
                case Verb.Quad: p.QuadTo(s.A.X, s.A.Y, s.B.X, s.B.Y); break;
                case Verb.Cubic: p.CubicTo(s.A.X, s.A.Y, s.B.X, s.B.Y, s.C.X, s.C.Y); break;
                case Verb.Arc:
                    var oval = new SKRect(s.A.X - s.B.X, s.A.Y - s.B.Y, s.A.X + s.B.X, s.A.Y + s.B.Y);
                    // Skia drops a full turn given as one arc; two halves keep it.
                    if (MathF.Abs(s.Sweep) >= 360f)
                    {
                        var half = MathF.CopySign(180f, s.Sweep);
                        p.ArcTo(oval, s.Start, half, false);
                        p.ArcTo(oval, s.Start + half, half, false);
                    }
                    else p.ArcTo(oval, s.Start, s.Sweep, false);
                    break;
                default: p.Close(); break;
            }
        }
        return p.Detach();
    }
}
